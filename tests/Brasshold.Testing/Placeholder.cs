/*
 * Declares an empty static class that holds no state or behaviour.
 */
namespace Brasshold.Testing;
internal static class Placeholder { }
