namespace Pounce.Host.Rendering;

public enum FarLayerKind
{
    /// <summary>Small twinkling points scattered over the band.</summary>
    Stars,
    /// <summary>A rolling skyline along the band's bottom, filled down out of the view.</summary>
    Hills,
    /// <summary>A jagged skyline: mountains or rooftops far off.</summary>
    Peaks,
    /// <summary>Drifting clouds, each a few round puffs.</summary>
    Clouds,
}
