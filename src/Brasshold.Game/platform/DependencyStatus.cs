/*
 * Tells how IAppSdk's dependency check ended.
 */
namespace Brasshold.Platform;

public enum DependencyStatus
{
    /// <summary>
    /// Value 0, so an unset status equals this.
    /// </summary>
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}
