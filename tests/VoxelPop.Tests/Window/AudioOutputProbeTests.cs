/*
 * Checks the choice to open audio against a table of described machines. The path check and the
 * environment lookup are passed in as delegates, so the outcome does not depend on the machine
 * running the tests.
 */
using Platform.Audio;

namespace VoxelPop.Tests.Window;

public sealed class AudioOutputProbeTests
{
    /// <summary>
    /// The last row names a runtime folder holding neither socket: the variable alone is not
    /// enough.
    /// </summary>
    public static TheoryData<bool, string[], string?, string?, bool> Machines => new()
    {
        // linux, paths that exist, PULSE_SERVER, XDG_RUNTIME_DIR, worth opening
        { false, [], null, null, true },
        { true, [], null, null, false },
        { true, ["/dev/snd"], null, null, true },
        { true, [], "unix:/tmp/pulse", null, true },
        { true, ["/run/user/1000/pulse/native"], null, "/run/user/1000", true },
        { true, ["/run/user/1000/pipewire-0"], null, "/run/user/1000", true },
        { true, [], null, "/run/user/1000", false },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Audio_is_opened_only_where_a_sound_card_or_sound_server_exists(bool linux, string[] existing, string? pulseServer,
        string? runtimeDir, bool expected)
    {
        string? Env(string name) => name switch { "PULSE_SERVER" => pulseServer, "XDG_RUNTIME_DIR" => runtimeDir, _ => null };
        Assert.Equal(expected, AudioOutputProbe.HasOutput(linux, existing.Contains, Env));
    }
}
