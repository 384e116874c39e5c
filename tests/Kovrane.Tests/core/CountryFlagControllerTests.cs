/*
 * Checks how CountryFlagController finds a flag sprite by country code. Make builds a controller
 * from given flags, and a Host.Step then lets it fill its lookup; until that step a held code
 * still gives the unknown flag. The last test uses no hand-made sprites: it compares the flag
 * files in the content directory with the controller of the started app.
 */
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;

namespace Kovrane.Tests.Core;

public sealed class CountryFlagControllerTests : GameTest
{
    private static Sprite Flag(string name) => new(new Texture(name, 117, 78), name: name);

    private readonly Sprite _unknown = Flag("unknown");

    /// <summary>
    /// The flags are assigned after AddComponent, which works because the lookup is filled only at
    /// the next step. The sprite's name serves as its code.
    /// </summary>
    private CountryFlagController Make(params Sprite[] flags)
    {
        var controller = new GameObject("CountryFlagController").AddComponent<CountryFlagController>();
        controller.CountryFlagSprites.AddRange(flags);
        controller.UnknownFlag = _unknown;
        return controller;
    }

    [Theory]
    [InlineData("US", "US")]
    [InlineData("GB", "GB")]
    [InlineData("us", null)]  // codes differ by case
    [InlineData("USA", null)]
    [InlineData("FR", null)]  // not held
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_code_gives_its_flag_or_the_unknown_flag(string? code, string? expected)
    {
        var controller = Make(Flag("US"), Flag("GB"));
        Host.Step();
        Assert.Same(expected is null ? _unknown : controller.CountryFlagSprites.Single(s => s.Name == expected), controller.GetCountryFlag(code));
        Assert.Equal(expected is not null, controller.HasCountry(code));
    }

    [Fact]
    public void A_second_flag_under_one_code_stops_the_filling_there()
    {
        var first = Flag("US");
        var controller = Make(first, Flag("GB"), Flag("US"), Flag("JP"));
        Host.Step();
        Assert.Same(first, controller.GetCountryFlag("US"));
        Assert.True(controller.HasCountry("GB"));
        // The flags are taken in list order: US and GB go in, the second US stops the filling, and
        // JP behind it is never reached.
        Assert.False(controller.HasCountry("JP"));
        Assert.Contains(Log.Errors, e => e.Message.Contains("'US'", StringComparison.Ordinal));
    }

    [Fact]
    public void Before_it_has_begun_every_code_is_unknown()
    {
        var controller = Runtime.Build(() => Make(Flag("US")));
        Assert.Same(_unknown, controller.GetCountryFlag("US"));
        Host.Step();
        Assert.NotSame(_unknown, controller.GetCountryFlag("US"));
    }

    [Fact]
    public void The_registry_holds_every_generated_flag_by_its_capital_code()
    {
        App.Start(Runtime);
        Host.Step(2);
        var flags = ControllerManager.Instance!.CountryFlagController!;
        var files = Directory.GetFiles(Path.Combine(AppPaths.ContentDirectory, "flags"), "*.png")
            .Select(Path.GetFileNameWithoutExtension).Where(n => n != "unknown").ToList();
        Assert.Contains("us", files);
        foreach (var code in files)
        {
            // File names are lower case and codes are capitals, so "us" is asked for as "US" and
            // the texture's bare file name is compared with "us" again.
            var flag = flags.GetCountryFlag(code!.ToUpperInvariant());
            Assert.Equal(code, Path.GetFileNameWithoutExtension(flag!.Texture.Name));
        }
        Assert.Equal("unknown", Path.GetFileNameWithoutExtension(flags.GetCountryFlag("XX")!.Texture.Name));
        Assert.False(flags.GetCountryFlag("US")!.Texture.IsPlaceholder);
    }
}
