using Microsoft.Data.Sqlite;

namespace Outgrow.Engine.Tests.Storage;

/// <summary>Direct SQLite access for building fixtures and inspecting files behind the store's back.</summary>
internal static class RawDb
{
    public static SqliteConnection Open(string path)
    {
        // No pooling, so the file is released when the connection is disposed.
        var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        return connection;
    }

    public static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public static void Execute(string path, string sql)
    {
        using SqliteConnection connection = Open(path);
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
