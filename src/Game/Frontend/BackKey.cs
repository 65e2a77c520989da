using Brickshot.Engine;
using Brickshot.Engine.Input;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Services.GameServices.Panels;

namespace Brickshot.Game.Frontend;

/// <summary>The back key as a screen sees it: a press that no overlay above the screen (a
/// screen of the game services, a full-window advert) takes for itself.</summary>
public static class BackKey
{
    public static bool Pressed(World world) => world.Input.GetKeyDown(Key.Escape) && !OverlayOpen(world);

    /// <summary>An overlay above the screen (a screen of the game services, a full-window advert)
    /// has the keys: the screen below reads none.</summary>
    public static bool OverlayOpen(World world) => PlatformPanel.AnyOpen(world) || (AdMobManager.Instance?.IsFullWindowAdOpen ?? false);
}
