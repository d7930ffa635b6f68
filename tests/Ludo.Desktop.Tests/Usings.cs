/*
 * Declares an empty class in the test namespace; it adds no test cases.
 */
namespace Ludo.Desktop.Tests;

public class SmokeTests
{
}
