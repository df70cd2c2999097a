/*
 * Drives PlayerDataModel with a clock the test moves by hand, to tell requests that were saved
 * from those that were dropped.
 */
using Kestrel;

namespace Tintvale.Tests.Game;

public class FrameworkSaveTests
{
    [Fact]
    public void Saves_closer_than_the_limit_are_dropped_unless_the_caller_bypasses_it()
    {
        double now = 100;
        var model = new PlayerDataModel(() => now);
        int callbacks = 0;

        model.SaveData(() => callbacks++, false);
        // Half the limit after the first save, so this request is counted and answered but not
        // saved: 4 requests make 3 saves.
        now += PlayerDataModel.MinSecondsBetweenSaves / 2;
        model.SaveData(() => callbacks++, false);
        Assert.Equal(1, model.SaveCount);

        model.SaveData(null, skipFrequentCheck: true);
        Assert.Equal(2, model.SaveCount);

        now += PlayerDataModel.MinSecondsBetweenSaves;
        model.SaveData(null, false);
        Assert.Equal(3, model.SaveCount);
        Assert.Equal(4, model.SaveRequestCount);
        Assert.Equal(2, callbacks); // a caller that waits is answered even when its save was dropped
    }
}
