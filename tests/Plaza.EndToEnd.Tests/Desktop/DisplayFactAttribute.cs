namespace Plaza.EndToEnd.Tests.Desktop;

/// <summary>A test that needs a display (and, when asked, the test sound server); without them it is skipped, never passed.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute(bool speakers = false, bool microphone = false, bool keyboard = false)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: set DISPLAY (scripts/test.sh starts Xvfb).";
        else if (speakers && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PLAZA_TEST_SPEAKER_MONITOR")))
            Skip = "No test speakers: PLAZA_TEST_SPEAKER_MONITOR is not set (scripts/test.sh starts PulseAudio).";
        else if (microphone && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PLAZA_TEST_MIC_FIFO")))
            Skip = "No test microphone: PLAZA_TEST_MIC_FIFO is not set (scripts/test.sh starts PulseAudio).";
        else if (keyboard && !File.Exists(XdoTool.Path))
            Skip = "No xdotool to type into the window (scripts/test.sh installs it).";
    }
}
