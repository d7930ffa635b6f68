/*
 * Declares a class with no test methods, so nothing runs from it.
 */
namespace Ludo.Client.Tests;

public class SmokeTests
{
}
