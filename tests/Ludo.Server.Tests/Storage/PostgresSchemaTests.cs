using Ludo.Server.Hosting;
using Ludo.Server.Storage;
using Ludo.Server.Storage.Postgres;
using Ludo.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Ludo.Server.Tests.Storage;

/// <summary>The two databases hold the same tables, so the shared SQL works on both.</summary>
public sealed class PostgresSchemaTests : INeedsPostgres
{
    /// <summary>Every column of the server's migrated SQLite file as (table.column, kind).</summary>
    private static SortedSet<string> SqliteColumns()
    {
        var data = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The migrations the whole server registers, feature modules included.
            var app = LudoServer.Build(new LudoServerOptions { Key = ServerHarness.Key, Data = data, Urls = "http://127.0.0.1:0" });
            using var database = new Database(Path.Combine(data, "schema.db"), app.Services.GetServices<IMigration>(), NullLogger<Database>.Instance);
            database.Migrate();
            using var connection = database.Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                SELECT m.name, p.name, p.type FROM sqlite_master m JOIN pragma_table_info(m.name) p
                WHERE m.type = 'table' AND m.name NOT IN ('sqlite_sequence', 'schema_version');
                """;
            using var reader = command.ExecuteReader();
            var columns = new SortedSet<string>(StringComparer.Ordinal);
            while (reader.Read())
            {
                columns.Add($"{reader.GetString(0)}.{reader.GetString(1)} {Kind(reader.GetString(2))}");
            }
            return columns;
        }
        finally
        {
            // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
            if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Brings both databases' type names to one word: SQLite's "INTEGER" and PostgreSQL's "bigint"
    /// both give "whole". A type not listed passes through in upper case, so it matches only if
    /// both databases use the same name for it.
    /// </summary>
    private static string Kind(string declared) => declared.ToUpperInvariant() switch
    {
        "INTEGER" or "BIGINT" => "whole",
        "TEXT" => "text",
        var other => other,
    };

    [StoreFact]
    public void Every_table_and_column_of_the_embedded_schema_is_in_the_postgres_schema_with_the_same_kind()
    {
        var connectionString = PostgresCluster.CreateDatabase();
        try
        {
            using (var database = new PostgresDatabase(connectionString, PostgresSchema.All, NullLogger<PostgresDatabase>.Instance))
            {
                database.Migrate();
            }
            using var connection = new NpgsqlConnection(connectionString);
            connection.Open();
            using var command = new NpgsqlCommand("""
                SELECT table_name, column_name, data_type FROM information_schema.columns
                WHERE table_schema = 'public' AND table_name NOT IN ('schema_version', 'cluster_secrets') AND column_name <> 'rowid';
                """, connection);
            // SQLite's implicit rowid is spelled out in PostgreSQL where the SQL uses it; it is no column SQLite lists.
            // cluster_secrets exists only where there are nodes to agree.
            using var reader = command.ExecuteReader();
            var postgres = new SortedSet<string>(StringComparer.Ordinal);
            while (reader.Read())
            {
                postgres.Add($"{reader.GetString(0)}.{reader.GetString(1)} {Kind(reader.GetString(2))}");
            }

            Assert.Equal(SqliteColumns(), postgres);
        }
        finally
        {
            PostgresCluster.DropDatabase(connectionString);
        }
    }
}

public sealed class PostgresDialectTests
{
    [Theory]
    [InlineData("SELECT 1 FROM users WHERE id = $id;", "SELECT 1 FROM users WHERE id = @id;")]
    [InlineData("VALUES ($a, $b_2, $_c)", "VALUES (@a, @b_2, @_c)")]
    // Quoted text, quoted names and comments are not parameters.
    [InlineData("SELECT '$x', \"$y\", $z", "SELECT '$x', \"$y\", @z")]
    [InlineData("-- costs $5 or $a\nSELECT $a", "-- costs $5 or $a\nSELECT @a")]
    // PostgreSQL's own positional parameters and dollar quotes stay.
    [InlineData("SELECT $1, $$ body $$", "SELECT $1, $$ body $$")]
    [InlineData("$name", "@name")]
    [InlineData("no parameters", "no parameters")]
    public void Sqlite_parameters_become_npgsql_ones_and_nothing_else_changes(string sql, string expected) =>
        Assert.Equal(expected, PostgresDatabase.Translate(sql));
}
