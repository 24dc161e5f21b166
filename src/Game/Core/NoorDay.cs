using System.Globalization;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Core;

/// <summary>
/// The daily pickup text of a collectable Noor: the weekday's full name in the device's culture and the two-digit day
/// of the month. It holds no month on purpose.
/// </summary>
public static class NoorDay
{
    public static string Today(IDevice device)
    {
        var now = device.LocalNow;
        return now.ToString("dddd", CultureInfo.CurrentCulture) + now.ToString("dd", CultureInfo.CurrentCulture);
    }
}
