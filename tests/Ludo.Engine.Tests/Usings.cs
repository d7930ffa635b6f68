namespace Ludo.Engine.Tests;

public class SmokeTests
{
}
