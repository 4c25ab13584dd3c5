namespace KinChart.Platform;

/// <summary>
/// The system bar's window flags and the change last asked for. A desktop window has no status bar and is not forced
/// full screen, so a change is only recorded; F11 is the user's full screen.
/// </summary>
public static class StatusBarController
{
    public const int FLAG_DITHER = 0x1000;
    public const int FLAG_DRAWS_SYSTEM_BAR_BACKGROUNDS = unchecked((int)0x80000000);
    public const int FLAG_FORCE_NOT_FULLSCREEN = 0x800;
    public const int FLAG_FULLSCREEN = 0x400;
    public const int FLAG_HARDWARE_ACCELERATED = 0x1000000;
    public const int FLAG_IGNORE_CHEEK_PRESSES = 0x8000;
    public const int FLAG_KEEP_SCREEN_ON = 128;
    public const int FLAG_LAYOUT_ATTACHED_IN_DECOR = 0x40000000;
    public const int FLAG_LAYOUT_INSET_DECOR = 0x10000;
    public const int FLAG_LAYOUT_IN_OVERSCAN = 0x2000000;
    public const int FLAG_LAYOUT_IN_SCREEN = 256;
    public const int FLAG_LAYOUT_NO_LIMITS = 512;
    public const int FLAG_LOCAL_FOCUS_MODE = 0x10000000;
    public const int FLAG_NOT_FOCUSABLE = 8;
    public const int FLAG_NOT_TOUCHABLE = 16;
    public const int FLAG_NOT_TOUCH_MODAL = 32;
    public const int FLAG_SCALED = 0x4000;
    public const int FLAG_SECURE = 0x2000;
    public const int FLAG_SHOW_WALLPAPER = 0x100000;

    /// <summary>The flags to clear and to add at the last change asked for.</summary>
    public static int clearStatusBarFlag { get; private set; }

    public static int addStatusBarFlag { get; private set; }

    /// <summary>Leave full screen, status bar visible.</summary>
    public static void Show() => ChangeFlags(FLAG_FULLSCREEN, FLAG_FORCE_NOT_FULLSCREEN);

    /// <summary>Full screen, status bar hidden.</summary>
    public static void Hide() => ChangeFlags(FLAG_FORCE_NOT_FULLSCREEN, FLAG_FULLSCREEN);

    /// <summary>The visible part of the window in pixels; the whole client area on the desktop.</summary>
    public static (int X, int Y, int Width, int Height) GetContentRect(DeviceScreen screen) =>
        screen?.ContentRect ?? default;

    private static void ChangeFlags(int clearFlag, int addFlag)
    {
        // The last change wins: each sets the whole pair. There is no window flag to apply it to here.
        clearStatusBarFlag = clearFlag;
        addStatusBarFlag = addFlag;
    }
}
