namespace Ludo.Server.Storage;

/// <summary>Schema steps of the storage base and the HTTP endpoints (versions 1–99).</summary>
public static class BaseMigrations
{
    public static readonly SqlMigration DeviceInfo = new(1, "device_info", """
        CREATE TABLE device_info (
            user_id      TEXT PRIMARY KEY,
            installer    TEXT,
            device_model TEXT,
            device_name  TEXT,
            os           TEXT,
            width        INTEGER NOT NULL,
            height       INTEGER NOT NULL,
            app_version  TEXT,
            remote_ip    TEXT,
            updated_at   TEXT NOT NULL
        );
        """);
}
