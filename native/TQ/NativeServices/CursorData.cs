using TQ.NativeServices.Core;

namespace TQ.NativeServices;

/// <summary>
/// The mouse pointer on desktop-like devices. A change is queued on the dispatch thread and stored once the side
/// reports that it took effect; setting the stored value again makes no call.
/// </summary>
public sealed class CursorData
{
    public const int PointerShown = 1000;
    public const int PointerHidden = 0;
    public const int PointerHiddenOnDesktop = -1;

    private volatile bool _isVisible;
    private volatile bool _isLocked;

    public CursorData()
    {
    }

    internal CursorData(bool isVisible, bool isLocked)
    {
        _isVisible = isVisible;
        _isLocked = isLocked;
    }

    public bool IsVisible => _isVisible;

    public bool IsLocked => _isLocked;

    /// <summary>Shows (type 1000) or hides the pointer (type 0, or -1 in desktop mode).</summary>
    public bool Visible
    {
        get => _isVisible;
        set
        {
            if (value == _isVisible)
            {
                return;
            }

            var type = value ? PointerShown : PlatformManagement.CurrentDevice.IsSamsungDex ? PointerHiddenOnDesktop : PointerHidden;
            JniDispatcher.Dispatch(() =>
            {
                if (PlatformManagement.RequireUtils().CallStatic<bool>("setPointerIcon", type))
                {
                    _isVisible = value;
                }
            });
        }
    }

    /// <summary>Captures the pointer in the window or frees it.</summary>
    public bool Locked
    {
        get => _isLocked;
        set
        {
            if (value == _isLocked)
            {
                return;
            }

            JniDispatcher.Dispatch(() =>
            {
                if (PlatformManagement.RequireUtils().CallStatic<bool>("setPointerCapture", value))
                {
                    _isLocked = value;
                }
            });
        }
    }
}
