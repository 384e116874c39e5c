using Kovrane.Engine.Rendering;

namespace Kovrane.Game;

/// <summary>
/// The material every unit sprite draws with: shader "unit" (assets/shaders/unit.fs) and the
/// names of the properties it honours. All units share <see cref="Shared"/>, so they draw in
/// one batch; each renderer's own values (its sheet cell, boss overlay, hit flash) go in its
/// per-renderer overrides.
/// </summary>
public static class UnitMaterial
{
    public const string ShaderName = "unit";

    public const string MainTexName = ShaderProperty.MainTexName;
    public const string MainTexSTName = ShaderProperty.MainTexSTName;
    public const string IsOverlayColorEnabledName = "_IsOverlayColorEnabled";
    public const string OverlayColorName = "_OverlayColor";
    public const string TransitionName = "_Transition";
    public const string TargetColorName = "_TargetColor";

    public static readonly int MainTex = ShaderProperty.MainTex;
    public static readonly int MainTexST = ShaderProperty.MainTexST;
    public static readonly int IsOverlayColorEnabled = ShaderProperty.Id(IsOverlayColorEnabledName);
    public static readonly int OverlayColor = ShaderProperty.Id(OverlayColorName);
    public static readonly int Transition = ShaderProperty.Id(TransitionName);
    public static readonly int TargetColor = ShaderProperty.Id(TargetColorName);

    /// <summary>The one material of unit sprites. Its own values are the shader's defaults: no overlay, no flash.</summary>
    public static Material Shared { get; } = new(ShaderName);
}
