/*
 * Tests how a Linux process picks the memory pages it can hand back to the system after loading.
 * One test feeds CleanFileMappings a fixed listing in the format of /proc/self/smaps and compares
 * the mappings it picks. The other calls GiveBack on the test process itself, does some work and
 * calls it again. The fixed listing pins down the choice, while the live run shows that the
 * process survives it.
 */
using Ninefold.Host.Raylib;

namespace Ninefold.Tests.Host;

public class LoadTimePagesTests
{
    // One mapping of each kind a window process has; only the clean code of a library and of the
    // program may be advised away.
    private const string Smaps = """
        7f00000000-7f00100000 r-xp 00000000 fe:00 331793   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Rss:               46808 kB
        Private_Dirty:         0 kB
        Shared_Dirty:          0 kB
        Anonymous:             0 kB
        VmFlags: rd ex mr mw me
        7f00100000-7f00200000 r--p 0677c000 fe:00 331793   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Rss:                8292 kB
        Private_Dirty:      8292 kB
        Shared_Dirty:          0 kB
        Anonymous:          8292 kB
        VmFlags: rd mr mw me ac
        7f00200000-7f00300000 rw-p 06800000 fe:00 331793   /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Rss:                  64 kB
        Private_Dirty:        52 kB
        Shared_Dirty:          0 kB
        Anonymous:            52 kB
        VmFlags: rd wr mr mw me ac
        7f00300000-7f00400000 rw-p 00000000 00:00 0
        Rss:                8000 kB
        Private_Dirty:      8000 kB
        Shared_Dirty:          0 kB
        Anonymous:          8000 kB
        VmFlags: rd wr mr mw me ac
        7f00400000-7f00500000 r--p 00000000 fe:00 12   /usr/lib/locale/C.utf8/LC_CTYPE
        Rss:                 100 kB
        Private_Dirty:         0 kB
        Shared_Dirty:          0 kB
        Anonymous:             0 kB
        VmFlags: rd mr mw me
        7f00500000-7f00600000 r-xs 00000000 00:01 77   /memfd:doublemapper (deleted)
        Rss:                4000 kB
        Private_Dirty:         0 kB
        Shared_Dirty:          0 kB
        Anonymous:             0 kB
        VmFlags: rd ex sh mr mw me
        7f00600000-7f00700000 r--p 00000000 fe:00 99   /tmp/replaced.so (deleted)
        Rss:                  40 kB
        Private_Dirty:         0 kB
        Shared_Dirty:          0 kB
        Anonymous:             0 kB
        VmFlags: rd mr mw me
        7f00700000-7f00800000 r--p 00000000 00:05 3   /dev/dri/renderD128
        Rss:                  16 kB
        Private_Dirty:         0 kB
        Shared_Dirty:          0 kB
        Anonymous:             0 kB
        VmFlags: rd mr mw me io pf
        7f00800000-7f00900000 r-xp 00000000 fe:00 5   /usr/lib/ninefold/ninefold
        Rss:                3964 kB
        Private_Dirty:         0 kB
        Shared_Dirty:          0 kB
        Anonymous:             0 kB
        VmFlags: rd ex mr mw me lo
        7f00900000-7f00a00000 r-xp 00000000 fe:00 6   /usr/lib/x86_64-linux-gnu/libc.so.6
        Rss:                   0 kB
        Private_Dirty:         0 kB
        Shared_Dirty:          0 kB
        Anonymous:             0 kB
        VmFlags: rd ex mr mw me
        7f00a00000-7f00b00000 r-xp 00000000 fe:00 7   /usr/lib/x86_64-linux-gnu/libX11.so.6.4.0
        Rss:                 900 kB
        Private_Dirty:         4 kB
        Shared_Dirty:          0 kB
        Anonymous:             4 kB
        VmFlags: rd ex mr mw me
        7ffd000000-7ffd001000 r-xp 00000000 00:00 0   [vdso]
        Rss:                   4 kB
        Private_Dirty:         0 kB
        Shared_Dirty:          0 kB
        Anonymous:             0 kB
        VmFlags: rd ex mr mw me de
        """;

    /// <summary>
    /// Each entry of the listing that must be skipped has its own reason to be skipped, so dropping
    /// a single condition from the filter makes an extra mapping appear here. The program's own
    /// code, for example, is clean, private and backed by a file, and is left out for its lo flag.
    /// </summary>
    [Fact]
    public void Only_clean_read_only_private_file_pages_are_given_back()
    {
        // The raw string drops the indentation of its closing quotes, so header lines start with
        // their address as in the real listing. Results are compared in listing order; the third
        // value of a mapping is its Rss in kB, and the addresses are read as hexadecimal.
        var chosen = LoadTimePages.CleanFileMappings(Smaps.Split('\n')).ToList();
        // The code of libLLVM and the locale's table; not the relocated data, the writable data, the
        // heap, the shared JIT view, a deleted or device file, locked pages, an empty mapping, a
        // text written by a debugger's breakpoint or the vDSO.
        Assert.Equal(
            [new LoadTimePages.Mapping(0x7f00000000, 0x7f00100000, 46808), new LoadTimePages.Mapping(0x7f00400000, 0x7f00500000, 100)],
            chosen);
    }

    /// <summary>
    /// This acts on the whole test process, including the runtime and libraries that other tests
    /// are using.
    /// </summary>
    [Fact]
    public void A_live_process_gives_its_pages_back_and_runs_on()
    {
        Assert.True(LoadTimePages.GiveBack() > 0);
        // Code and read-only data come back from the files as they are touched again.
        var text = string.Join(",", Enumerable.Range(0, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The numbers 0 to 999 have 10 + 180 + 2700 = 2890 digits, and 999 commas between them
        // make 3889. A wrong length would mean that code or data came back damaged.
        Assert.Equal(3889, text.Length);
        // A second call must find pages again, since running on has brought some back into memory.
        Assert.True(LoadTimePages.GiveBack() > 0);
    }
}
