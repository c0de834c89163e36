using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using Rookery.Game.UI;

namespace Rookery.Game.Settings;

/// <summary>
/// The graphics level arrows and the shadows switch. Both are stored at once and re-read from the store
/// every time the component becomes active. The shadows flag is handed to the quality settings, so the
/// renderer drops or draws the sun's shadows from the next frame.
/// </summary>
public sealed class GraphicsSystem : Component
{
    public const string LeftButton = "leftBtn";
    public const string RightButton = "rightBtn";
    public const string LoadingText = "Loading...";
    public const float LoadingSeconds = 1f;
    public const string OnText = "On";
    public const string OffText = "Off";
    public const string RestartText = "Multisampling changes after a restart";

    public Label? shadowsStatus;
    public bool shadowsEnabled = GraphicsPreferences.DefaultShadows;
    public Label? graphicsLevel;
    public int currentGraphicsLvl = GraphicsPreferences.DefaultLevel;
    /// <summary>Display names, one per quality level of the world; empty takes the levels' own names.</summary>
    public string[] graphicsLvls = [];

    /// <summary>Kept showing the flag; its own changes come back through <see cref="Set_Shadows"/>.</summary>
    public Toggle? shadowsToggle;
    /// <summary>What the level draws, in a line.</summary>
    public Label? levelDetails;
    /// <summary>Says when the level's multisampling waits for a restart.</summary>
    public Label? restartNotice;

    protected override void OnEnabled()
    {
        if (graphicsLvls.Length == 0) graphicsLvls = [.. World.Quality.Names];
        Refresh_ShadowsSaved();
        Refresh_GraphicsSaved();
    }

    public void Set_GraphicsLevel(string btnType)
    {
        ShowLoading();
        if (btnType == LeftButton && currentGraphicsLvl > 0)
        {
            currentGraphicsLvl--;
            Set_Quality(currentGraphicsLvl);
            ShowLevel();
        }
        else if (btnType == RightButton && currentGraphicsLvl < graphicsLvls.Length - 1)
        {
            currentGraphicsLvl++;
            Set_Quality(currentGraphicsLvl);
            ShowLevel();
        }
    }

    public void Set_Shadows()
    {
        shadowsEnabled = !shadowsEnabled;
        GraphicsPreferences.StoreShadows(World, shadowsEnabled);
        ApplyShadows();
        Log.Info("shadowsEnabled" + (shadowsEnabled ? "True" : "False"));
    }

    public void Set_Quality(int qualityIndex)
    {
        World.Quality.CurrentLevel = qualityIndex;
        GraphicsPreferences.StoreLevel(World, World.Quality.CurrentLevel);
    }

    public void Set_ShadowsText(bool active)
    {
        if (shadowsStatus is not null) shadowsStatus.Text = active ? OnText : OffText;
    }

    public void Refresh_ShadowsSaved()
    {
        shadowsEnabled = GraphicsPreferences.StoredShadows(World);
        ApplyShadows();
    }

    public void Refresh_GraphicsSaved()
    {
        currentGraphicsLvl = Math.Min(GraphicsPreferences.StoredLevel(World), Math.Max(0, graphicsLvls.Length - 1));
        World.Quality.CurrentLevel = currentGraphicsLvl;
        ShowLevel();
    }

    /// <summary>What a level draws, as the screen says it.</summary>
    public static string Describe(QualitySettings.Level level, int index, int levelCount)
    {
        ArgumentNullException.ThrowIfNull(level);
        var shadows = level.Shadows ? $"shadow map {level.ShadowMapSize}" : "no shadows";
        var multisampling = level.AntiAliasing > 0 ? "multisampling" : "no multisampling";
        var meshes = index <= 0 ? "coarse meshes" : index >= levelCount - 1 ? "fine meshes" : "medium meshes";
        return $"{char.ToUpperInvariant(shadows[0])}{shadows[1..]}, {multisampling}, {meshes}";
    }

    private void ApplyShadows()
    {
        World.Quality.ShadowsEnabled = shadowsEnabled;
        Set_ShadowsText(shadowsEnabled);
        shadowsToggle?.SetIsOnWithoutNotify(shadowsEnabled);
    }

    private void ShowLevel()
    {
        if (graphicsLevel is not null && currentGraphicsLvl < graphicsLvls.Length) graphicsLevel.Text = graphicsLvls[currentGraphicsLvl];
        var quality = World.Quality;
        if (levelDetails is not null) levelDetails.Text = Describe(quality.Current, quality.CurrentLevel, quality.Levels.Count);
        if (restartNotice is not null) restartNotice.Text = quality.MultisamplingNeedsRestart ? RestartText : "";
    }

    // The overlay lives on the popups' object, so it goes away after its second even if this screen closes.
    private static void ShowLoading()
    {
        if (UiUtils.Instance is { } popups) popups.StartRoutine(popups.ShowLoading(true, LoadingSeconds, LoadingText));
    }
}
