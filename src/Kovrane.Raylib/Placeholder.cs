namespace Kovrane.RaylibHost; internal static class Placeholder {}
