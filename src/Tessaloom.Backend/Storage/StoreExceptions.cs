using System;

namespace Tessaloom.Backend.Storage;

/// <summary>The store cannot be opened or used; the message says why in words an operator can act on.</summary>
public class StoreException : Exception
{
    public StoreException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Another process holds the database lock longer than the busy timeout.</summary>
public sealed class StoreBusyException : StoreException
{
    public StoreBusyException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>A write would take a title past its storage limit; the write was rolled back.</summary>
public sealed class StoreFullException : StoreException
{
    public StoreFullException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The disk under the database (or the database server's own) has no room: nothing of the write was
/// kept, and writes work again by themselves once there is room.
/// </summary>
public sealed class StorageFullException : StoreException
{
    public StorageFullException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// A database or cache server the store needs cannot be reached right now (stopped, restarting, the
/// network gone); the request may be tried again and nothing was half done.
/// </summary>
public sealed class StoreUnavailableException : StoreException
{
    public StoreUnavailableException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>When trying again is likely to work (sent as Retry-After); null when not known.</summary>
    public TimeSpan? RetryAfter { get; init; }
}
