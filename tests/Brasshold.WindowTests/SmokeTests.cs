/*
 * Passes without exercising anything, proving the test project builds and runs.
 */
namespace Brasshold.WindowTests;
public class SmokeTests { [Fact] public void Builds() => Assert.True(true); }
