/*
 * Gives the bus's mouse and rate-us messages their distinct integer ids; it declares only
 * constants.
 */
using Brasshold.Engine;

namespace Brasshold.Core;

/// <summary>Message ids of the bus.</summary>
public sealed class ZShareData : Component
{
    public const int MSG_MOUSE_DOWN = 1001;
    public const int MSG_MOUSE_DRAG = 1002;
    public const int MSG_MOUSE_UP = 1003;
    public const int MSG_SHOW_RATE_US = 9002;
}
