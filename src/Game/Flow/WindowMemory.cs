using Korvastad.App;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Storage;

namespace Korvastad.Flow;

/// <summary>
/// The window's size, place and mode kept in the saved game, so the next start opens where the player left it.
/// A first start (nothing kept) opens at the size chosen for the screen; a kept place that no longer fits the
/// screen (a smaller monitor now) is brought back onto it when the window opens.
/// </summary>
internal static class WindowMemory
{
    // Further than any desktop reaches: a kept corner beyond it was not written by the game.
    private const int MaxCorner = 1 << 20;

    /// <summary>The kept placement, or null when there is none or it is not one the game could have written.</summary>
    public static WindowPlacement? Load()
    {
        int width = PrefKeys.display_width.Get();
        int height = PrefKeys.display_height.Get();
        int x = PrefKeys.display_x.Get();
        int y = PrefKeys.display_y.Get();
        if (width < CommandLine.MinWindowWidth || height < CommandLine.MinWindowHeight
            || width > CommandLine.MaxWindowSide || height > CommandLine.MaxWindowSide
            || Math.Abs((long)x) > MaxCorner || Math.Abs((long)y) > MaxCorner)
        {
            return null;
        }

        return new WindowPlacement(x, y, width, height, LoadMode());
    }

    /// <summary>The kept mode; windowed when none is kept or the value is not a mode.</summary>
    public static DisplayMode LoadMode()
    {
        int mode = PrefKeys.display_mode.Get();
        return Enum.IsDefined((DisplayMode)mode) ? (DisplayMode)mode : DisplayMode.Windowed;
    }

    /// <summary>Writes the placement as one change, and only what differs from what is kept.</summary>
    public static void Save(WindowPlacement placement)
    {
        if (Load() == placement)
        {
            return;
        }

        using (PrefStore.Batch())
        {
            PrefKeys.display_mode.Set((int)placement.Mode);
            PrefKeys.display_width.Set(placement.Width);
            PrefKeys.display_height.Set(placement.Height);
            PrefKeys.display_x.Set(placement.X);
            PrefKeys.display_y.Set(placement.Y);
        }
    }

    /// <summary>
    /// How the window opens: at a size asked for on the command line (windowed, centred: it wins over what is
    /// kept, and is kept only once the player changes the window), else where it was left, else at the first
    /// start's size for the screen in the kept mode.
    /// </summary>
    public static void Prepare(WindowHostOptions host, (int Width, int Height)? asked)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (asked is (int width, int height))
        {
            host.Width = width;
            host.Height = height;
            bool opened = false;
            host.PlacementChanged = placement =>
            {
                // The opening report is the asked size, not a choice of the player's.
                if (opened)
                {
                    Save(placement);
                }

                opened = true;
            };
            return;
        }

        if (Load() is WindowPlacement kept)
        {
            host.Width = kept.Width;
            host.Height = kept.Height;
            host.X = kept.X;
            host.Y = kept.Y;
            host.Mode = kept.Mode;
        }
        else
        {
            host.SizeForScreen = true;
            host.Mode = LoadMode();
        }

        host.PlacementChanged = Save;
    }
}
