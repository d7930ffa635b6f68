namespace Ludo.Server.Storage;

/// <summary>A database whose schema the server brings up to date at start. Returns the versions it applied.</summary>
public interface ISchemaOwner
{
    IReadOnlyList<int> Migrate();
}
