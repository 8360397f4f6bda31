/*
 * Checks that KeyMap covers each KeyCode except None, and that no two keyboard entries share a
 * window key.
 */
using Plat.Engine;
using Plat.Graphics.Raylib;

namespace Plat.Gl.Tests;

public sealed class KeyMapTests
{
    [Fact]
    public void Every_engine_key_has_its_own_window_key()
    {
        var mapped = KeyMap.All.Select(k => k.Key).ToHashSet();
        var missing = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
        // Entries with a Mouse value are left out of the duplicate check.
        var keyboard = KeyMap.All.Where(k => k.Mouse is null).Select(k => k.Keyboard).ToList();
        Assert.Equal(keyboard.Count, keyboard.Distinct().Count());
    }
}
