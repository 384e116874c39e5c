using System.Numerics;
using Kovrane.Content;
using Kovrane.Engine;
using Kovrane.Game;
using Kovrane.UI;
using Kovrane.Services;

namespace Kovrane.Core;

/// <summary>
/// The app's spine: one component in the start scene that holds every long-lived
/// controller, applies the app-wide engine settings when it is created, and survives
/// every scene load as the single <see cref="Instance"/>.
/// The long-lived controllers are children of the registry's object, so they survive
/// with it.
/// </summary>
public sealed class ControllerManager : Component
{
    public static ControllerManager? Instance;
    /// <summary>The window's width and height in pixels when the registry was created.</summary>
    public static Vector2 OrginalResolution;

    // Long-lived controllers, set by the start scene's builder (in this order).
    public UserController? UserController;
    public SceneLoadingController? SceneLoadingController;
    public AudioController? AudioController;
    public SettingsController? SettingsController;
    public KVPopupController? PopupController;
    public VibrationController? VibrationController;
    public GameResources? GameResources;
    public CreativeController? CreativeController;
    public CountryFlagController? CountryFlagController;

    // The services, set by the start scene's builder.
    public AnalyticsController? AnalyticsController;
    public FacebookController? FacebookController;
    public AdvertisementController? AdvertisementController;
    public NetworkController? NetworkController;
    public NotificationController? NotificationController;
    public TrackingController? TrackingController;
    public FunctionsController? FunctionsController;
    public ServiceHubController? ServiceHubController;
    public PurchaseController? PurchaseController;

    /// <summary>The local time whose millisecond seeds the random generator; a test fixes it.</summary>
    internal static Func<DateTime> LocalNow = () => DateTime.Now;

    /// <summary>Runs before every other create hook of the same scene build.</summary>
    public override int ExecutionOrder => -1000;

    protected override void OnCreate()
    {
        var runtime = Runtime.Current;
        runtime.Screen.RunInBackground = false;
        runtime.Screen.TargetFrameRate = 60;
        runtime.Screen.NeverSleep = true;
        runtime.Input.MultiTouchEnabled = false;
        GameRandom.InitState(LocalNow().Millisecond); // 0 to 999
        OrginalResolution = new Vector2(runtime.Screen.WindowWidth, runtime.Screen.WindowHeight); // the window's pixels, not the virtual screen

        if (Instance is null)
        {
            Instance = this;
            GameObject.DontDestroyOnLoad(GameObject);
        }
        else
        {
            Log.Error("ControllerManager", "ControllerManager already exist!");
        }
        NetworkController?.Init();
    }

    /// <summary>Reloads the start scene at once, with a fresh registry in place of this one.</summary>
    public void RestartGame()
    {
        Instance = null;
        Runtime.Current.Scenes.LoadScene(App.StarterScene);
        GameObject.Destroy(GameObject);
    }
}
