namespace Ludo.Protocol.Tests;

public class SmokeTests
{
}
