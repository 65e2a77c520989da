using Brickshot.Engine;
using Brickshot.Game.App;

namespace Brickshot.Game.Frontend;

/// <summary>Opens the addresses that are settings of the build (store pages, the developer's page).</summary>
public static class SettingLinks
{
    /// <summary>Whether any of <paramref name="settingKeys"/> holds an address, so its button can do something.</summary>
    public static bool AnySet(params string[] settingKeys) => settingKeys.Any(key => Settings.Current.Get(key).Length > 0);

    /// <summary>Opens the address under the first of <paramref name="settingKeys"/> that is set;
    /// when none is, the keys are logged and nothing opens.</summary>
    public static void Open(World world, params string[] settingKeys)
    {
        foreach (var key in settingKeys)
        {
            var url = Settings.Current.Get(key);
            if (url.Length == 0) continue;
            world.Urls.Open(url);
            return;
        }
        world.Log.Warning($"no address is set for {string.Join(" or ", settingKeys)}; nothing to open");
    }
}
