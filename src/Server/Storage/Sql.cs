using Npgsql;

namespace Server.Storage;

/// <summary>Statements for a batch: the SQL with its positional parameters ($1, $2, …) in order.</summary>
public static class Sql
{
    /// <summary>One statement of a batch; every value goes to the server as a parameter, never into the SQL text.</summary>
    public static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (object value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }

        return command;
    }
}
