/*
 * Listens on a free loopback port, serves one client on a background task and queues the command
 * lines it receives. The conversation starts in plain text and moves to TLS when the client sends
 * STARTTLS, after which reader and writer are replaced. Callers should await Session before
 * reading Lines, since the queue fills while the client talks.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Zunda.App.Tests.Mail;

/// <summary>
/// A one-connection SMTP server that announces DSN (which the embedded server does not) and records what the
/// client says, so the wire form of a submission can be checked.
/// </summary>
public sealed class ScriptedSmtpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 certificate;
    public ConcurrentQueue<string> Lines { get; } = new();
    /// <summary>
    /// Ends when the client sends QUIT or closes the connection, and carries any exception from the
    /// conversation.
    /// </summary>
    public Task Session { get; }
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public ScriptedSmtpServer(X509Certificate2 certificate)
    {
        this.certificate = certificate;
        listener.Start();
        Session = Task.Run(Serve);
    }

    private async Task Serve()
    {
        using var socket = await listener.AcceptTcpClientAsync();
        Stream stream = socket.GetStream();
        var (reader, writer) = Wrap(stream);
        await writer.WriteAsync("220 scripted ESMTP\r\n");
        var secure = false;
        while (await reader.ReadLineAsync() is { } line)
        {
            Lines.Enqueue(line);
            var verb = line.Split(' ', 2)[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO":
                    // AUTH is offered only once TLS is up, so a client that follows the
                    // announcement cannot log in before it.
                    await writer.WriteAsync(secure
                        ? "250-scripted\r\n250-DSN\r\n250 AUTH PLAIN LOGIN\r\n"
                        : "250-scripted\r\n250-DSN\r\n250 STARTTLS\r\n");
                    break;
                case "STARTTLS":
                    // This reply must leave in plain text, before the handshake starts on the same
                    // stream.
                    await writer.WriteAsync("220 go ahead\r\n");
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(certificate);
                    stream = tls;
                    (reader, writer) = Wrap(stream);
                    secure = true;
                    break;
                case "AUTH": await writer.WriteAsync("235 ok\r\n"); break;
                case "DATA":
                    await writer.WriteAsync("354 go\r\n");
                    // Reads the message up to the lone dot or a lost connection; the body is not
                    // added to Lines.
                    while (await reader.ReadLineAsync() is { } data && data != ".") { }
                    await writer.WriteAsync("250 queued\r\n");
                    break;
                case "QUIT": await writer.WriteAsync("221 bye\r\n"); return;
                default: await writer.WriteAsync("250 ok\r\n"); break;
            }
        }
    }

    /// <summary>
    /// AutoFlush sends each reply at once, as the client waits for it before going on; leaveOpen
    /// keeps the stream usable apart from its wrappers.
    /// </summary>
    private static (StreamReader, StreamWriter) Wrap(Stream stream) =>
        (new StreamReader(stream, Encoding.ASCII, false, 1, leaveOpen: true),
         new StreamWriter(stream, Encoding.ASCII, leaveOpen: true) { AutoFlush = true, NewLine = "\r\n" });

    /// <summary>
    /// Also disposes the certificate passed in, so the caller must be done with it by then.
    /// </summary>
    public void Dispose()
    {
        listener.Stop();
        certificate.Dispose();
    }
}
