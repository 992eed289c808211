using System;
using System.IO;
using System.Net.Sockets;
using Npgsql;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend.Scale;

/// <summary>
/// Reading an operator's connection string, describing it without its password, and turning the
/// driver's failures into the store's: a server that is away becomes <see cref="StoreUnavailableException"/>
/// (503, try again), a lock conflict <see cref="StoreBusyException"/>.
/// </summary>
internal static class PostgresConnection
{
    /// <summary>Parses the string and fills in the service's defaults where the operator said nothing.</summary>
    public static NpgsqlConnectionStringBuilder Parse(string connectionString)
    {
        NpgsqlConnectionStringBuilder b;
        try
        {
            b = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            throw new StoreException("The PostgreSQL connection string is not valid: " + Scrub(OneLine(e.Message), connectionString));
        }
        if (string.IsNullOrEmpty(b.Host))
            throw new StoreException("The PostgreSQL connection string names no Host.");
        if (!connectionString.Contains("Timeout", StringComparison.OrdinalIgnoreCase))
        {
            // A server that does not answer must cost a request seconds, not the default 15 and 30.
            b.Timeout = 3;
            b.CommandTimeout = 10;
        }
        if (string.IsNullOrEmpty(b.ApplicationName))
            b.ApplicationName = "tessaloom-server";
        // Statements that run often are prepared on each connection after their second use.
        if (b.MaxAutoPrepare == 0)
            b.MaxAutoPrepare = 64;
        // The store changes no session state, so a pooled connection needs no reset (a round trip
        // and server work on every use otherwise).
        if (!connectionString.Contains("Reset", StringComparison.OrdinalIgnoreCase))
            b.NoResetOnClose = true;
        return b;
    }

    /// <summary>Where the store is, for logs and messages: never the password.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder b) =>
        $"PostgreSQL {b.Host}:{b.Port}/{b.Database ?? b.Username} as {b.Username ?? "(default user)"}";

    /// <summary>Takes a password out of a message, should a driver ever quote the string it was given.</summary>
    public static string Scrub(string message, string connectionString)
    {
        foreach (string part in connectionString.Split(';'))
        {
            int eq = part.IndexOf('=');
            if (eq < 0)
                continue;
            string key = part[..eq].Trim();
            string value = part[(eq + 1)..].Trim();
            if (value.Length > 0 && (key.Equals("Password", StringComparison.OrdinalIgnoreCase) || key.Equals("Pwd", StringComparison.OrdinalIgnoreCase)))
                message = message.Replace(value, "***", StringComparison.Ordinal);
        }
        return message;
    }

    public static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();

    /// <summary>Why a first connection failed, in one line an operator can act on.</summary>
    public static StoreException DescribeOpenFailure(Exception e, NpgsqlConnectionStringBuilder b)
    {
        string where = Describe(b);
        return e switch
        {
            PostgresException { SqlState: "28P01" or "28000" } pe =>
                new StoreException($"{where} refused the login: {OneLine(pe.MessageText)}.", e),
            PostgresException { SqlState: "3D000" } pe =>
                new StoreException($"{where}: {OneLine(pe.MessageText)}; create it first (createdb).", e),
            PostgresException pe => new StoreException($"{where} refused: {OneLine(pe.MessageText)}.", e),
            _ => new StoreException($"Cannot reach {where}: {OneLine(Innermost(e).Message)}.", e),
        };
    }

    /// <summary>The store's exception for a failure while running.</summary>
    public static Exception Translate(Exception e, NpgsqlDataSource source)
    {
        switch (e)
        {
            case StoreException:
                return e;
            case PostgresException { SqlState: "53100" } pe: // disk_full
                return new StorageFullException("PostgreSQL's disk is full: " + OneLine(pe.MessageText), e);
            case PostgresException { SqlState: "40001" or "40P01" or "55P03" } pe:
                return new StoreBusyException("PostgreSQL gave up on a lock conflict: " + OneLine(pe.MessageText), e);
            case PostgresException pe when pe.SqlState.StartsWith("08", StringComparison.Ordinal)
                                       || pe.SqlState is "57P01" or "57P02" or "57P03" or "53300" or "53400" or "57014":
                source.Clear();
                return new StoreUnavailableException("PostgreSQL is not available: " + OneLine(pe.MessageText), e);
            case PostgresException { SqlState: PostgresErrorCodes.ForeignKeyViolation, ConstraintName: { } name } when name.EndsWith("player_ref_fkey", StringComparison.Ordinal):
                // The operator removed the account through another instance, which this one has not
                // heard of yet (tickets are asked again after a few seconds): the same answer as there.
                return Api.ApiException.InvalidTicket("The account of this session no longer exists.");
            case PostgresException:
                return e;
            case NpgsqlException or TimeoutException or SocketException or IOException:
                // Pooled connections to a server that went away are all dead: drop them, so that the
                // first requests after it is back do not each find one.
                source.Clear();
                return new StoreUnavailableException("PostgreSQL cannot be reached: " + OneLine(Innermost(e).Message), e);
            default:
                return e;
        }
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null && e is not SocketException)
            e = e.InnerException;
        return e;
    }
}
