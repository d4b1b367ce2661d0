using Varnex.Desktop;

namespace Varnex.Platform.Tests;

/// <summary>
/// The desktop's frame report keeps the warm-up apart from the steady frames, so a load or a collection growing to
/// its size does not pass for a per-frame cost, and it says how many steady frames allocated at all.
/// </summary>
public class FrameAllocationsTests
{
    public static TheoryData<long[], int, long, long, int, long, int> Cases => new()
    {
        // Warm-up bytes stay out of the steady figure, however large.
        { [9000, 500, 0, 0, 0, 0], 2, 9500, 0, 0, 0, -1 },
        // One frame of 300 bytes among four: 75 a frame, one allocating frame, the largest found where it is.
        { [100, 0, 300, 0, 0], 1, 100, 300, 1, 300, 2 },
        // Every steady frame allocating: counted and the largest kept.
        { [0, 16, 48, 16, 16], 1, 0, 96, 4, 48, 2 },
        // No warm-up: every frame is steady.
        { [8, 0], 0, 0, 8, 1, 8, 0 },
        // A warm-up longer than the run leaves no steady frame.
        { [5, 5], 10, 10, 0, 0, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Summary_splits_warm_up_from_steady_frames(long[] perFrame, int warmUp, long warmBytes, long steadyBytes, int allocating,
        long largest, int largestAt)
    {
        AllocationSummary s = FrameAllocations.Summarize(perFrame, warmUp);
        Assert.Equal(warmBytes, s.WarmUpBytes);
        Assert.Equal(steadyBytes, s.SteadyBytes);
        Assert.Equal(allocating, s.AllocatingFrames);
        Assert.Equal(largest, s.LargestFrame);
        Assert.Equal(largestAt, s.LargestAt);
        Assert.Equal(perFrame.Length, s.WarmUpFrames + s.SteadyFrames);
    }

    [Fact]
    public void The_report_line_names_both_parts_and_the_frames_that_allocated()
    {
        string line = FrameAllocations.Summarize([4000, 6000, 0, 0, 200, 0], 2).ToString();
        Assert.Contains("warm-up (frames 1-2) 10000 bytes, 5000 per frame", line);
        Assert.Contains("steady state (frames 3-6) 50 bytes per frame, 200 in all", line);
        Assert.Contains("1 of 4 frames allocated, the largest 200 bytes (frame 5)", line);
        Assert.EndsWith("no frame allocated", FrameAllocations.Summarize([4000, 0, 0], 1).ToString());
    }

    [Fact]
    public void The_last_frame_which_may_save_the_picture_is_left_out()
    {
        var allocations = new FrameAllocations(frames: 4, warmUpFrames: 1);
        for (int frame = 0; frame < 4; frame++)
        {
            allocations.BeginFrame();
            allocations.EndFrame(frame);
        }
        AllocationSummary s = allocations.Summarize(4);
        Assert.Equal(1, s.WarmUpFrames);
        Assert.Equal(2, s.SteadyFrames);
    }
}
