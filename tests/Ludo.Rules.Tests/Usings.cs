namespace Ludo.Rules.Tests;

public class SmokeTests
{
}
