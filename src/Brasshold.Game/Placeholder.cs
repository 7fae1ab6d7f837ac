/*
 * Declares one empty internal static class that holds no state and runs nothing.
 */
namespace Brasshold;
internal static class Placeholder { }
