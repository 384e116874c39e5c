using System.Numerics;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.UI;
using Kovrane.Game;
using Kovrane.Scenes.Templates;
using Kovrane.UI;
using Kovrane.Services;

namespace Kovrane.Scenes;

/// <summary>
/// "StarterScene", as its author set it up: the registry with every long-lived controller
/// (each on its own child of the registry's object, so they survive with it) and the
/// start scene's own controller. Every value authored on those objects is set here.
/// </summary>
public static class StarterScene
{
    /// <summary>Seconds before a throttled one-shot may play the same clip again.</summary>
    public const float ReplayInterval = 0.1f;

    /// <summary>Popups draw above every screen of the game; only the scene loader's cover is higher.</summary>
    public const int PopupSortOrder = 100;

    /// <summary>The start screen is laid out on the splash picture's own size, 9:16.</summary>
    public static readonly Vector2 LoadingReferenceResolution = new(540, 960);
    /// <summary>Height of the loading bar's centre above the bottom edge, in start-screen units.</summary>
    public const float LoadingBarY = 44f;
    public const string LoadingCaption = "Loading...";

    public static void Build(Scene scene)
    {
        var registryObject = new GameObject("ControllerManager");
        var registry = registryObject.AddComponent<ControllerManager>();

        registry.UserController = App.AddChild<UserController>(registryObject, "UserController");
        registry.SceneLoadingController = AddSceneLoader(registryObject);

        var audio = App.AddChild<AudioController>(registryObject, "AudioController");
        audio.GameplayAudioSource = App.AddChild<AudioSource>(audio.GameObject, "GameplayAudioSource");
        audio.MusicAudioSource = App.AddChild<AudioSource>(audio.GameObject, "MusicAudioSource");
        audio.AudioReplayInterval = ReplayInterval;
        audio.PlayMusicOnStart = true;
        audio.ClipFolder = Path.Combine(AppPaths.ContentDirectory, "audio");
        registry.AudioController = audio;

        registry.SettingsController = App.AddChild<SettingsController>(registryObject, "SettingsController");
        registry.PopupController = AddPopups(registryObject);
        registry.VibrationController = App.AddChild<VibrationController>(registryObject, "VibrationController");
        registry.GameResources = App.AddChild<GameResources>(registryObject, "GameResources");
        registry.GameResources.Templates = ContentTemplates.Shared;
        registry.CreativeController = App.AddChild<CreativeController>(registryObject, "CreativeController");
        registry.CountryFlagController = AddCountryFlags(registryObject);

        registry.AnalyticsController = App.AddChild<AnalyticsController>(registryObject, "AnalyticsController");
        registry.FacebookController = App.AddChild<FacebookController>(registryObject, "FacebookController");
        registry.AdvertisementController = App.AddChild<AdvertisementController>(registryObject, "AdvertisementController");
        registry.NetworkController = App.AddChild<NetworkController>(registryObject, "NetworkController");
        registry.NotificationController = App.AddChild<NotificationController>(registryObject, "NotificationController");
        registry.TrackingController = App.AddChild<TrackingController>(registryObject, "TrackingController");
        registry.FunctionsController = App.AddChild<FunctionsController>(registryObject, "FunctionsController");
        registry.ServiceHubController = App.AddChild<ServiceHubController>(registryObject, "ServiceHubController");
        registry.PurchaseController = App.AddChild<PurchaseController>(registryObject, "PurchaseController");

        // Sessions live with the registry, so a scene change does not end one.
        App.AddChild<SessionController>(registryObject, "SessionController");

        // The bar starts its fill before the start controller can hand over and fill it up.
        AddLoadingScreen();
        new GameObject("StarterSceneController").AddComponent<StarterSceneController>();
    }

    public const string FlagFolder = "flags";
    public const string UnknownFlagFile = "unknown.png";

    /// <summary>
    /// The country flags: every picture in the flag folder, named by its file name in capitals
    /// as ISO 3166 writes country codes ("flags/us.png" is "US"), and the unknown flag.
    /// </summary>
    private static CountryFlagController AddCountryFlags(GameObject registryObject)
    {
        var flags = App.AddChild<CountryFlagController>(registryObject, "CountryFlagController");
        var folder = Path.Combine(AppPaths.ContentDirectory, FlagFolder);
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png") : [];
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            if (name == UnknownFlagFile) continue;
            var code = Path.GetFileNameWithoutExtension(name).ToUpperInvariant();
            flags.CountryFlagSprites.Add(new Engine.Rendering.Sprite(Engine.Rendering.Assets.Texture($"{FlagFolder}/{name}"), name: code));
        }
        flags.UnknownFlag = Engine.Rendering.Assets.Sprite($"{FlagFolder}/{UnknownFlagFile}");
        return flags;
    }

    /// <summary>The scene loader with its cover: a full-screen canvas of its own, drawn above everything.</summary>
    private static SceneLoadingController AddSceneLoader(GameObject registryObject)
    {
        var obj = new GameObject("SceneLoadingController", registryObject);
        obj.AddComponent<Canvas>();
        var cover = UiKit.Fill(obj, "DarkImage").AddComponent<Image>();
        cover.Color = Color.Black;
        var loader = obj.AddComponent<SceneLoadingController>();
        loader.DarkImage = cover;
        return loader;
    }

    /// <summary>The popup frame: a canvas above the game's screens, its backdrop and the game's popup templates.</summary>
    private static KVPopupController AddPopups(GameObject registryObject)
    {
        var obj = new GameObject("PopupController", registryObject);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = PopupSortOrder;
        var backdropRect = UiKit.Fill(obj, "DarkImage");
        var backdrop = UiKit.Picture(backdropRect, "ui/backdrop.png");
        backdrop.Color = new Color(1, 1, 1, 0);
        backdrop.RaycastTarget = true; // the backdrop takes the taps around the popup
        backdropRect.GameObject.SetActive(false);
        var popups = obj.AddComponent<KVPopupController>();
        backdropRect.AddComponent<Button>().OnClick.AddListener(popups.OnDarkImageClicked);
        popups.PopupCanvas = canvas;
        popups.DarkImage = backdrop;
        popups.EndGamePopup = EndGamePopupTemplate.Template;
        popups.ChoicePopup = ChoicePopupTemplate.Template;
        popups.CreativeChoicePopup = ChoicePopupTemplate.CreativeTemplate;
        popups.RateUsPopup = RateUsPopupTemplate.Template;
        return popups;
    }

    /// <summary>The start screen: the splash and the staged loading bar under it.</summary>
    private static void AddLoadingScreen()
    {
        var obj = new GameObject("LoadingCanvas");
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = LoadingReferenceResolution;
        var splash = UiKit.Fill(obj, "SplashImage");
        var splashImage = UiKit.Picture(splash, "ui/splash.png");
        splashImage.PreserveAspect = true;

        var back = UiKit.Node(obj, "LoadingBarBack", new Vector2(LoadingUI.FullWidth, LoadingUI.BarHeight), new Vector2(0, LoadingBarY));
        back.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        UiKit.Picture(back, "ui/bar_loading_back.png");
        var bar = UiKit.Node(back.GameObject, "LoadingBar", new Vector2(0, LoadingUI.BarHeight));
        bar.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        bar.Pivot = new Vector2(0, 0.5f);
        UiKit.Picture(bar, "ui/bar_loading_fill.png");

        // Over the bar's left end, clear of the figures in the splash's lower corner.
        var textRect = UiKit.Node(back.GameObject, "LoadingText", new Vector2(LoadingUI.FullWidth, 40), new Vector2(8, 40));
        textRect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        textRect.Pivot = new Vector2(0, 0.5f);
        var text = UiKit.Label(textRect, LoadingCaption, 24, TextAnchor.MiddleLeft);

        var loading = obj.AddComponent<LoadingUI>();
        loading.Canvas = canvas.Rect;
        loading.SplashImage = splash;
        loading.LoadingBar = bar;
        loading.LoadingText = text;
    }
}
