/*
 * Declares an empty public class; it contains no test methods.
 */
namespace Ludo.Server.Tests;

public class SmokeTests
{
}
