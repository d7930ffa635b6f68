using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Storage;

/// <summary>
/// One schema step. Steps run in ascending <see cref="Version"/> order, each once, each in its own transaction,
/// and are recorded in the schema_version table. Version ranges by owner keep steps from colliding:
/// 1–99 storage base and rooms, 100–199 accounts, 200–299 wallet, 300–399 game.
/// A step that has shipped is never edited; a change is a new step.
/// </summary>
public interface IMigration
{
    int Version { get; }

    string Name { get; }

    void Apply(SqliteConnection connection, SqliteTransaction transaction);
}

/// <summary>A step made of SQL statements (no parameters: schema only).</summary>
public sealed class SqlMigration(int version, string name, string sql) : IMigration
{
    public int Version { get; } = version;

    public string Name { get; } = name;

    public string Sql { get; } = sql;

    public void Apply(SqliteConnection connection, SqliteTransaction transaction)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = Sql;
        command.ExecuteNonQuery();
    }
}

public static class MigrationServiceCollectionExtensions
{
    /// <summary>Adds a schema step; the database applies it at start.</summary>
    public static IServiceCollection AddMigration(this IServiceCollection services, IMigration migration) =>
        services.AddSingleton(migration);

    public static IServiceCollection AddMigration(this IServiceCollection services, int version, string name, string sql) =>
        services.AddSingleton<IMigration>(new SqlMigration(version, name, sql));
}
