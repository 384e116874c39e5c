using System.Collections;
using Kovrane.Engine;
using Kovrane.Engine.UI;

namespace Kovrane.UI;

/// <summary>The colour a scene change fades through.</summary>
public enum SceneTransition
{
    White = 0,
    Black = 1,
}

/// <summary>
/// Every scene change goes through here: a full-screen cover fades in, the new scene loads
/// behind it and becomes active, and the cover fades out again. One change at a time; a
/// call during a change is dropped. The fades run on unscaled time.
/// </summary>
public sealed class SceneLoadingController : Component
{
    public const int CoverSortOrder = 32767;

    /// <summary>The cover.</summary>
    public Image? DarkImage;

    private static readonly Color _whiteColor = new(1, 1, 1, 0);
    private static readonly Color _darkColor = new(0, 0, 0, 0);

    public float _fadeInSpeed = 0.5f;
    public float _fadeOutSpeed = 0.5f;

    private bool _isLoading;
    private Tween? _fadeTween;
    private RoutineHandle? _loadRoutine;
    private bool _listening;

    public bool IsLoading => _isLoading;

    protected override void OnCreate()
    {
        if (DarkImage is null)
        {
            Log.Error("[SceneLoadingController] DarkImage is not assigned.");
            Enabled = false;
            return;
        }
        // Under the registry it survives with it; only a loader of its own root marks itself.
        if (GameObject.Parent is null) GameObject.DontDestroyOnLoad(GameObject);
        DarkImage.GameObject.SetActive(false);
        if (CoverCanvas() is { } canvas)
        {
            canvas.SortOrder = CoverSortOrder;
            if (!canvas.IsRoot) canvas.OverrideSorting = true;
        }
        DarkImage.RaycastTarget = true; // the cover swallows every tap while it shows
    }

    private Canvas? CoverCanvas()
    {
        for (var o = DarkImage?.GameObject; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>Fades the cover in, loads <paramref name="sceneName"/> behind it, and fades it out once the scene is up.</summary>
    public void OpenScene(string sceneName, SceneTransition transition)
    {
        if (!Enabled || DarkImage is null || _isLoading) return;
        _isLoading = true;
        DarkImage.Color = transition == SceneTransition.Black ? _darkColor : _whiteColor;
        DarkImage.GameObject.SetActive(true);
        _fadeTween?.Kill();
        _fadeTween = DarkImage.TweenAlpha(1f, _fadeInSpeed).SetUpdate(true)
            .OnComplete(() => _loadRoutine = StartRoutine(Load(sceneName)));
    }

    private IEnumerator Load(string sceneName)
    {
        var scenes = Runtime.Current.Scenes;
        var op = scenes.LoadSceneAsync(sceneName);
        if (op is null)
        {
            // Not a scene: show what is there again rather than stay black.
            FadeOut();
            yield break;
        }
        op.AllowSceneActivation = false;
        while (op.Progress < 0.9f) yield return Wait.NextFrame;
        Listen(true);
        op.AllowSceneActivation = true;
        yield return Wait.NextFrame;
    }

    private void Listen(bool on)
    {
        if (on == _listening) return;
        _listening = on;
        var scenes = Runtime.Current.Scenes;
        if (on) scenes.ActiveSceneChanged += OnActiveSceneChanged;
        else scenes.ActiveSceneChanged -= OnActiveSceneChanged;
    }

    private void OnActiveSceneChanged(Scene old, Scene next)
    {
        Listen(false);
        StartRoutine(AfterSceneChange());
    }

    private IEnumerator AfterSceneChange()
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        FadeOut();
    }

    private void FadeOut()
    {
        if (DarkImage is null) return;
        var cover = DarkImage;
        _fadeTween?.Kill();
        _fadeTween = cover.TweenAlpha(0f, _fadeOutSpeed).SetUpdate(true).OnComplete(() =>
        {
            cover.GameObject.SetActive(false);
            _isLoading = false;
        });
    }

    protected override void OnDestroy()
    {
        Listen(false);
        _fadeTween?.Kill();
        _loadRoutine?.Stop();
    }
}
