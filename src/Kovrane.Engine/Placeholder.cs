namespace Kovrane.Engine; internal static class Placeholder {}
