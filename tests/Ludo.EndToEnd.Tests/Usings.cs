/*
 * Declares an empty SmokeTests class that holds no tests.
 */
namespace Ludo.EndToEnd.Tests;

public class SmokeTests
{
}
