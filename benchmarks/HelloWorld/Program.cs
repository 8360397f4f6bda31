// The floor of a start: "hello" right away, or with --frames N after N more frames paced at 60 a second
// the way the client's headless loop paces them (its first frame at once, frame k+1 at k/60 s), that
// is N/60 s after the start of the loop.
if (args is ["--frames", var text] && int.TryParse(text, out var frames) && frames > 0)
{
    var clock = System.Diagnostics.Stopwatch.StartNew();
    for (var k = 1; k <= frames; k++)
    {
        var wait = TimeSpan.FromSeconds(k / 60.0) - clock.Elapsed;
        if (wait > TimeSpan.Zero)
            Thread.Sleep(wait);
    }
}
Console.WriteLine("hello");
