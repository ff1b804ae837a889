/*
 * Tests the console's remote access over a real TCP connection: opening it with the remote
 * command, the token as first line, commands and their answers, and the limit on line length. Open
 * sets the token and starts the listener, Connect wraps a client in a Peer, and Peer exchanges
 * lines. Commands run on the main thread, which here is the test's own, so Peer steps the player
 * while it waits. An answer to a command ends with a line holding ">".
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Halcyrion.Core;
using Console = Halcyrion.Core.Console;

namespace Halcyrion.Tests.foundation.console;

public sealed class RemoteConsoleTests
{
    private const string Token = "s3cret-token";

    [Fact]
    public void WithoutAToken_TheRemoteConsoleStaysClosed()
    {
        using var test = new ConsoleTest();
        Console.remoteToken = null;

        test.Console.ProcessCmd("remote 0");

        Assert.StartsWith("remote: no token is set", test.Lines()[^1].text, StringComparison.Ordinal);
        Assert.Null(test.Console.RemoteEndPoint);
    }

    [Theory]
    [InlineData("remote 70000", "remote: \"70000\" is not a port (0-65535)")]
    [InlineData("remote -1", "remote: \"-1\" is not a port (0-65535)")]
    public void ABadPort_IsRefusedWithAClearAnswer(string line, string answer)
    {
        using var test = new ConsoleTest();
        Console.remoteToken = Token;
        test.Console.ProcessCmd(line);
        Assert.Equal(answer, test.Lines()[^1].text);
    }

    [Fact]
    public void ByDefault_ItListensOnLoopbackOnly()
    {
        using var test = new ConsoleTest();
        var endPoint = Open(test);
        Assert.Equal(IPAddress.Loopback, endPoint.Address);
        // Open asks for port 0, which lets the system pick a free port, so the end point must
        // report the one actually bound.
        Assert.NotEqual(0, endPoint.Port);
    }

    /// <summary>
    /// The first lines are a command's name, a token of the right length with a wrong last
    /// character, and an empty line.
    /// </summary>
    [Theory]
    [InlineData("sys")]
    [InlineData("s3cret-tokex")]
    [InlineData("")]
    public void APeerWithoutTheRightToken_RunsNothing_AndIsClosed(string firstLine)
    {
        using var test = new ConsoleTest();
        var runs = 0;
        PLDebuger.RegisterCommand("sys", _ => ++runs, "");
        using var client = Connect(test, Open(test));

        client.Send(firstLine);
        // Sent behind the wrong token, this command must not run either; runs would count it.
        client.Send("sys");

        Assert.Equal("ERROR unauthorized", client.ReadLine());
        Assert.Null(client.ReadLine());
        Assert.Equal(0, runs);
        Assert.Contains(test.Texts(), t => t.Contains("sent a wrong token", StringComparison.Ordinal));
        // The rejected text must not reach the log. An empty line is left out, as every string
        // contains it, and so is a text that is exactly "sys".
        Assert.DoesNotContain(test.Texts(), t => firstLine.Length > 0 && t.Contains(firstLine, StringComparison.Ordinal) && !t.Equals("sys", StringComparison.Ordinal));
    }

    [Fact]
    public void APeerWithTheToken_RunsCommandsOnTheMainThread_AndGetsTheirAnswers()
    {
        using var test = new ConsoleTest();
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the comparison below fails if the command did not
        // run.
        var ranOn = -1;
        PLDebuger.RegisterCommand("mmm", args =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            return "多行\n" + string.Join(",", args);
        }, "");
        PLDebuger.RegisterCommand("boom", _ => throw new InvalidOperationException("bad"), "");
        using var client = Connect(test, Open(test));

        client.Send(Token);
        Assert.Equal("OK", client.ReadLine());
        client.Send("mmm  a b");
        // The double space yields no empty argument, and the two-line answer comes as two lines
        // before the prompt.
        Assert.Equal(["多行", "mmm,a,b", ">"], client.ReadLines(3));
        client.Send("nosuch");
        // An unknown command is answered with the prompt alone.
        Assert.Equal(">", client.ReadLine());
        client.Send("boom");
        Assert.Equal(["ERROR bad", ">"], client.ReadLines(2));

        Assert.Equal(mainThread, ranOn);
        Assert.Contains(test.Texts(), t => t == "mmm  a b");
        Assert.DoesNotContain(test.Texts(), t => t.Contains(Token, StringComparison.Ordinal));
        Assert.DoesNotContain(test.EngineLog.Lines, l => l.Text.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void ALineOverTheCap_IsRefused_AndTheConnectionClosed_WhileALineAtTheCapPasses()
    {
        using var test = new ConsoleTest();
        Console.remoteMaxLineBytes = 16;
        var runs = 0;
        PLDebuger.RegisterCommand("x", _ => ++runs, "");
        using var client = Connect(test, Open(test));
        client.Send(Token);
        Assert.Equal("OK", client.ReadLine());

        // One letter and 15 spaces make 16 bytes, exactly the cap, so the line break is not
        // counted; the next line sent has 17.
        client.Send("x" + new string(' ', 15));
        Assert.Equal(["1", ">"], client.ReadLines(2));

        client.Send("x" + new string(' ', 16));
        Assert.Equal("ERROR line longer than 16 bytes; connection closed", client.ReadLine());
        Assert.Null(client.ReadLine());
        Assert.Equal(1, runs);
    }

    private static IPEndPoint Open(ConsoleTest test)
    {
        Console.remoteToken = Token;
        test.Console.ProcessCmd("remote 0");
        // If the listener did not open, the console's last line says why, so it becomes the
        // exception's message.
        return test.Console.RemoteEndPoint ?? throw new InvalidOperationException(test.Lines()[^1].text);
    }

    private static Peer Connect(ConsoleTest test, IPEndPoint endPoint) => new(test, endPoint);

    /// <summary>A line-based TCP client that keeps the player stepping while it waits for the console's answers.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly ConsoleTest _test;
        private readonly TcpClient _client = new();
        private readonly StreamReader _reader;
        private readonly Stream _stream;

        public Peer(ConsoleTest test, IPEndPoint endPoint)
        {
            _test = test;
            _client.Connect(endPoint);
            _stream = _client.GetStream();
            _reader = new StreamReader(_stream, Encoding.UTF8);
        }

        public void Send(string line)
        {
            try
            {
                _stream.Write(Encoding.UTF8.GetBytes(line + "\n"));
            }
            catch (IOException)
            {
                // The console may already have closed the connection; the next read says so.
            }
        }

        public string? ReadLine()
        {
            // The read must not block this thread, because Pump has to keep running frames here
            // for the console to answer.
            var read = _reader.ReadLineAsync();
            Assert.True(_test.Pump(() => read.IsCompleted), "no answer from the remote console");
            try
            {
                return read.GetAwaiter().GetResult();
            }
            catch (IOException)
            {
                // A broken connection counts as closed, the same as a clean end of the stream.
                return null;
            }
        }

        public string[] ReadLines(int count) => Enumerable.Range(0, count).Select(_ => ReadLine() ?? "<closed>").ToArray();

        public void Dispose() => _client.Dispose();
    }
}
