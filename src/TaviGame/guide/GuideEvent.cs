namespace TaviGame;

/// <summary>What a guide step event carries: the step id, the area it points at, and the step record when known.</summary>
public sealed class GuideEvent : EventArgs
{
    public string guideId;
    public string guideGameObj;
    public GuideData? guideData;

    public GuideEvent(string guideId) { this.guideId = guideId; guideGameObj = ""; }
    public GuideEvent(string guideId, string guideGameObj) { this.guideId = guideId; this.guideGameObj = guideGameObj; }
    public GuideEvent(GuideData data) { guideData = data; guideId = data.Id; guideGameObj = data.AreaName; }
}
