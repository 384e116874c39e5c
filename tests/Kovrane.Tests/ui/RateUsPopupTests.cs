/*
 * Checks the rating popup from the button click to its effects: the link opened, the completion
 * count, the user's flags and the save on disk. The constructor puts a recording opener in the
 * static Links.Opener before the app starts and waits for a user; Dispose puts the previous opener
 * back. Show opens the popup through the controller and counts its completions in _completions.
 * The last test needs no popup and exercises the settings parser alone.
 */
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.Services;
using Kovrane.Tests.Core;
using Kovrane.UI;

namespace Kovrane.Tests.UI;

public sealed class RateUsPopupTests : GameTest
{
    private sealed class RecordingOpener : ILinkOpener
    {
        public readonly List<string> Opened = new();
        /// <summary>
        /// Reports success without opening anything, so a high rating follows the path of a store
        /// page that did open.
        /// </summary>
        public bool Open(string url) { Opened.Add(url); return true; }
    }

    private readonly RecordingOpener _opener = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener that was set
    /// before the recorder replaced it.
    /// </summary>
    private readonly ILinkOpener _previousOpener = Links.Opener;
    private int _completions;

    public RateUsPopupTests()
    {
        Links.Opener = _opener;
        App.Start(Runtime);
        // A manager or user controller that is still null does not match the pattern, so the wait
        // goes on, for 60 frames at most.
        Assert.True(Host.StepUntil(() => ControllerManager.Instance?.UserController is { HasUser: true }, 60));
    }

    public override void Dispose()
    {
        Links.Opener = _previousOpener;
        base.Dispose();
    }

    private static KVPopupController Popups => ControllerManager.Instance!.PopupController!;
    private static UserController User => ControllerManager.Instance!.UserController!;

    private RateUsPopup Show()
    {
        Popups.ShowRateUsPopup(() => _completions++);
        Host.Step();
        return Assert.IsType<RateUsPopup>(Popups.ActivePopup);
    }

    private static Button ButtonNamed(Popup popup, string name) => popup.GameObject.FindChild(name)!.GetComponent<Button>()!;

    private static bool SavedAsRated(string dataDir)
    {
        // The save is forced so that the disk holds the current flag. The text match needs compact
        // JSON: a space after the colon would make it fail.
        User.ForceSaveCurrentUser();
        return SaveTestKit.OnDisk(dataDir).GetString(UserController.UserKey).Contains("\"IsRateUsSubmitted\":true", StringComparison.Ordinal);
    }

    /// <summary>
    /// The bool is true where the store should open and the rating be saved: from four stars up,
    /// and for RateButton with no star picked.
    /// </summary>
    public static TheoryData<string, bool> Answers => new()
    {
        { "Star1", false }, { "Star2", false }, { "Star3", false },
        { "Star4", true }, { "Star5", true },
        { "RateButton", true },
        { "LaterButton", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_closes_the_popup_and_only_a_high_rating_opens_the_store_and_is_saved(string button, bool rated)
    {
        var popup = Show();
        ButtonNamed(popup, button).Click();
        Host.StepSeconds(0.5f);

        Assert.True(popup.IsDestroyed);
        Assert.False(Popups.IsPopupActive());
        Assert.Equal(1, _completions);
        Assert.Equal(rated ? [ServiceSettings.Current.StoreUrl] : Array.Empty<string>(), _opener.Opened);
        Assert.Equal(rated, User.IsRateUsSubmitted());
        Assert.Equal(rated, SavedAsRated(DataDir));
        // Holds for every answer, LaterButton included, because showing the popup is what sets it.
        Assert.True(User.IsRateUsRequestedCurrentSession);
    }

    [Fact]
    public void A_tap_on_the_backdrop_puts_the_rating_off_but_the_session_counts_as_asked()
    {
        Assert.False(User.IsRateUsRequestedCurrentSession);
        var popup = Show();
        Assert.True(User.IsRateUsRequestedCurrentSession);
        Assert.Single(Log.Entries, e => e.Context == "CrashReport" && e.Message == "RateUsPopup Opened");
        Host.StepSeconds(0.3f);
        Assert.Equal(0.49f, Popups.DarkImage!.Color.A, 4); // the lighter backdrop of the other popups

        // Calls the click handler directly, so no pointer input or wait for the scene cover is
        // involved.
        Popups.OnDarkImageClicked();
        Host.StepSeconds(0.5f);
        Assert.True(popup.IsDestroyed);
        Assert.Equal(1, _completions);
        Assert.Empty(_opener.Opened);
        Assert.False(User.IsRateUsSubmitted());
    }

    [Fact]
    public void The_store_page_comes_from_the_settings_and_a_star_lights_up_to_its_rating()
    {
        // Current is static and read by other tests, hence the reset in the finally block.
        ServiceSettings.Current = ServiceSettings.Default with { StoreUrl = "https://store.example/app?id=test.game" };
        try
        {
            var popup = Show();
            ButtonNamed(popup, "Star4").Click();
            // Read before any frame is stepped, while the popup closed by the click still has its
            // stars.
            var lit = popup.Stars.Select(s => s.LitStar!.ActiveSelf).ToArray();
            Assert.Equal([true, true, true, true, false], lit);
            Assert.Equal(["https://store.example/app?id=test.game"], _opener.Opened);
        }
        finally { ServiceSettings.Current = ServiceSettings.Default; }
    }

    [Fact]
    public void A_store_address_in_the_settings_file_must_be_https()
    {
        var errors = new List<string>();
        var parsed = ServiceSettings.Parse("""{ "storeUrl": "file:///etc/passwd" }""", "services.json", errors.Add);
        // One bad address makes the whole result equal to the defaults, and the error names the
        // key without repeating the rejected value.
        Assert.Equal(ServiceSettings.Default, parsed);
        Assert.Contains(errors, e => e.Contains("storeUrl", StringComparison.Ordinal) && !e.Contains("passwd", StringComparison.Ordinal));

        var good = ServiceSettings.Parse("""{ "storeUrl": "https://store.example/app?id=x" }""", "services.json", errors.Add);
        Assert.Equal("https://store.example/app?id=x", good.StoreUrl);
    }
}
