using Kovrane.Engine;
using Kovrane.Engine.Rendering;

namespace Kovrane.Core;

/// <summary>
/// Turns a country code into its flag, or the unknown flag for a code it does not hold.
/// Each flag sprite's name is its code, compared exactly ("US" is not "us"). The map is
/// filled once when the controller begins; asked before that, every code is unknown.
/// A long-lived controller of the registry, ready for screens that show players' countries.
/// </summary>
public sealed class CountryFlagController : Component
{
    public List<Sprite> CountryFlagSprites = new();
    public Sprite? UnknownFlag;

    private readonly Dictionary<string, Sprite> _countryFlagDictionary = new(StringComparer.Ordinal);

    protected override void OnStart()
    {
        foreach (var sprite in CountryFlagSprites)
        {
            if (!_countryFlagDictionary.TryAdd(sprite.Name, sprite))
            {
                // The rest of the list is not read: a second flag under one code is an authoring error to fix.
                Log.Error("CountryFlagController", $"Two flags are named '{sprite.Name}'; the flags after the second one are not loaded.");
                return;
            }
        }
    }

    /// <summary>The flag of <paramref name="countryCode"/>; <see cref="UnknownFlag"/> for none, an empty code or one not held.</summary>
    public Sprite? GetCountryFlag(string? countryCode) =>
        !string.IsNullOrEmpty(countryCode) && _countryFlagDictionary.TryGetValue(countryCode, out var flag) ? flag : UnknownFlag;

    public bool HasCountry(string? countryCode) => countryCode is not null && _countryFlagDictionary.ContainsKey(countryCode);
}
