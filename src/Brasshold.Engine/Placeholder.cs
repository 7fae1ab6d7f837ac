/*
 * Declares only an empty static class, with no state or behaviour.
 */
namespace Brasshold.Engine;
internal static class Placeholder { }
