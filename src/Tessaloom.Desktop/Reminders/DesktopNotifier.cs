/*
 * Sends reminders as Notify calls over a D-Bus connection and returns the id from each reply.
 * ConnectAsync is the way to get an instance, so a notifier starts out with a connection that was
 * opened. NotifyAsync writes a message for each reminder, with the shared icon's pixels inside it,
 * and waits a limited time for the answer. The caller owns the notifier and closes the connection
 * by disposing it.
 */
using System;
using System.Threading.Tasks;
using Loom;
using Tmds.DBus.Protocol;
using Tessaloom.Platform.Services;

namespace Tessaloom.Desktop.Reminders
{
    /// <summary>
    /// Shows notifications through the desktop's notification service: the freedesktop notification
    /// interface (org.freedesktop.Notifications) on the user's session bus.
    /// </summary>
    public sealed class DesktopNotifier : IDisposable
    {
        public const string Service = "org.freedesktop.Notifications";
        public const string ObjectPath = "/org/freedesktop/Notifications";
        public const string AppName = "Tessaloom";
        /// <summary>
        /// Limits the wait for one reply, not for the connection. When it runs out the task fails
        /// with a TimeoutException, which ReminderCommand.Deliver counts as a failed reminder
        /// before going on to the next.
        /// </summary>
        public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

        readonly DBusConnection connection;
        /// <summary>
        /// May be null; notifications then go out without the image-data hint.
        /// </summary>
        readonly PixelImage icon;

        DesktopNotifier(DBusConnection connection, PixelImage icon)
        {
            this.connection = connection;
            this.icon = icon;
        }

        /// <summary>Connects to the session bus at <paramref name="address"/> (the environment's when null).</summary>
        /// <exception cref="NoSessionBusException">when there is no session bus to reach.</exception>
        public static async Task<DesktopNotifier> ConnectAsync(string address, PixelImage icon)
        {
            // Only null falls back to the session's address; an empty one fails the check below.
            address ??= DBusAddress.Session;
            if (string.IsNullOrEmpty(address)) throw new NoSessionBusException("DBUS_SESSION_BUS_ADDRESS is not set");
            var connection = new DBusConnection(address);
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // No notifier exists yet to own the connection, so it is released here.
                connection.Dispose();
                // Any failure to connect becomes this one type, which Deliver catches to end with
                // its own exit code before it takes reminders off the schedule.
                throw new NoSessionBusException(ex.Message);
            }
            return new DesktopNotifier(connection, icon);
        }

        /// <summary>Shows one reminder; returns the id the notification service gave it.</summary>
        public Task<uint> NotifyAsync(ScheduledReminder r)
        {
            // a notification service that never answers must not keep the timer's run waiting
            return connection.CallMethodAsync(CreateMessage(), static (Message m, object s) => m.GetBodyReader().ReadUInt32()).WaitAsync(Timeout);

            MessageBuffer CreateMessage()
            {
                using var writer = connection.GetMessageWriter();
                // The writes below must follow this signature in order and type: susss, the
                // actions (as), the hints (a{sv}) and the timeout (i).
                writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "susssasa{sv}i", member: "Notify");
                writer.WriteString(AppName);
                // Zero replaces no earlier notification, so each reminder gets its own.
                writer.WriteUInt32(0);
                writer.WriteString("");
                // D-Bus has no null string, so a missing title or message is sent empty.
                writer.WriteString(r.title ?? "");
                writer.WriteString(r.message ?? "");
                writer.WriteArray(Array.Empty<string>());
                var hints = writer.WriteDictionaryStart();
                writer.WriteDictionaryEntryStart();
                writer.WriteString("desktop-entry");
                writer.WriteVariantString("tessaloom");
                writer.WriteDictionaryEntryStart();
                writer.WriteString("urgency");
                // Normal urgency; the hint's type is a byte, so an integer variant would not
                // match.
                writer.WriteVariantByte(1);
                if (r.sound)
                {
                    writer.WriteDictionaryEntryStart();
                    writer.WriteString("sound-name");
                    writer.WriteVariantString("message-new-instant");
                }
                if (icon != null)
                {
                    writer.WriteDictionaryEntryStart();
                    writer.WriteString("image-data");
                    // A variant carries its own signature, and the fields below must match it:
                    // width, height, bytes per row, alpha, bits per sample, channels, pixels.
                    writer.WriteSignature("(iiibiiay)");
                    writer.WriteStructureStart();
                    writer.WriteInt32(icon.Width);
                    writer.WriteInt32(icon.Height);
                    // Four bytes a pixel with no padding: an icon 64 wide has rows of 256 bytes.
                    writer.WriteInt32(icon.Width * 4);
                    writer.WriteBool(true);
                    writer.WriteInt32(8);
                    writer.WriteInt32(4);
                    writer.WriteArray(icon.Rgba);
                }
                writer.WriteDictionaryEnd(hints);
                // Leaves it to the notification service how long the reminder stays.
                writer.WriteInt32(-1);
                return writer.CreateMessage();
            }
        }

        public void Dispose() => connection.Dispose();
    }

    public sealed class NoSessionBusException : Exception
    {
        public NoSessionBusException(string message) : base(message) { }
    }
}
