
namespace Vorn.Core;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Services;

/// <summary>
/// Applies the ad mode chosen on the command line (<see cref="ServiceOptions.adMode"/>) as an
/// override, before the ad service reads the remote mode. Place it after the
/// <see cref="AdService"/> on the service's object.
/// </summary>
public class AdModeOption : Component
{
    protected override void OnCreate()
    {
        var text = ServiceProviders.options.adMode;
        if (string.IsNullOrEmpty(text)) return;
        var mode = AdService.ParseMode(text);
        if (mode == AdService.AdMode.Unknown)
        {
            Log.Warning($"ad mode '{text}' is not one of {string.Join(", ", ServiceOptions.AdModes)}; the remote mode applies");
            return;
        }
        AdService.OverrideAdMode(mode);
        Log.Info($"ad mode set to {mode} from the command line");
    }
}
