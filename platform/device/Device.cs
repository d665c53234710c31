using System.Globalization;

namespace Platform;

/// <summary>Facts about the machine the app runs on.</summary>
public sealed class Device
{
    /// <summary>
    /// The number format used wherever the app writes or reads a number "in
    /// the device's format": the system's culture unless set (tests set it).
    /// </summary>
    public CultureInfo NumberFormat { get; set; } = CultureInfo.CurrentCulture;

    /// <summary>The system language's English name ("Portuguese", "English"), "Unknown" when none.</summary>
    public string SystemLanguageName
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            while (!culture.IsNeutralCulture && culture.Parent != CultureInfo.InvariantCulture && culture.Parent.Name.Length > 0)
            {
                culture = culture.Parent;
            }
            return culture.Name.Length == 0 ? "Unknown" : culture.EnglishName;
        }
    }

    /// <summary>The platform's name as this runtime reports it.</summary>
    public string PlatformName { get; set; } =
        OperatingSystem.IsLinux() ? "LinuxDesktop" : OperatingSystem.IsWindows() ? "WindowsDesktop" : OperatingSystem.IsMacOS() ? "MacDesktop" : "Desktop";
}
