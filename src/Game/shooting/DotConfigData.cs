namespace Game.shooting;

/// <summary>
/// The player's reticle options as stored: each numbered option is the index of the entry chosen in
/// its editor list, turned into a size, count or distance by the derived <c>D_</c> properties (MOA
/// values in minutes of angle, mil values in milliradians), and six ascending marker lists of the
/// distances and wind speeds whose marks are switched on.
/// </summary>
public class DotConfigData
{
    public int DOTCount = 9;
    public int MOASpace = 39;
    public int MOADotSize = 9;
    public int MOABarDistance = 59;
    public int MOABarWidth = 39;
    public int MILSpace = 9;
    public int MILDotSize = 1;
    public int MILBarDistance = 19;
    public int MILBarWidth = 9;
    public bool UseLine;
    public int MOADotWidth = 19;
    public int MILDotWidth = 3;
    public int DropReticleSpace;
    public int ReticleSpace;
    public bool UseSpinDrift = true;
    public List<int> MOADistanceMarkers = [];
    public int RulerInchHeight = 39;
    public int RulerMOAWidth = 1;
    public int RulerMOASpacing = 6;
    public int RulerMOACenterDisplace = 13;
    public List<int> MILDistanceMarkers = [];
    public int RulerCMHeight = 39;
    public int RulerMILWidth = 2;
    public int RulerMILSpacing = 9;
    public int RulerMILCenterDisplace = 19;
    public List<int> MOADropDistanceMarkers = [];
    public List<int> MILDropDistanceMarkers = [];
    public int DropMOAWidth = 9;
    public int DropMILWidth = 11;
    public int WindDriftMOAWidth = 9;
    public int WindDriftMILWidth = 11;
    public List<int> MOAWindDriftSpeedMarkers = [];
    public List<int> MILWindDriftSpeedMarkers = [];
    public int GridMOAWidth = 4;
    public int GridMILWidth = 5;
    public bool UseGrid;
    public int PyramidNeckSize = 4;
    public int GridTopDownExtend;
    public int GrowDownExtent = 1;

    public int D_DOTCount => DOTCount + 1;
    public float D_MOASpace => (MOASpace + 1) * 0.1f;
    public float D_MOADotSize => (MOADotSize + 1) * 0.1f;
    public float D_MOABarDistance => MOABarDistance + 1;
    public float D_MOABarWidth => (MOABarWidth + 1) * 0.1f;
    public float D_MILSpace => (MILSpace + 1) * 0.1f;
    public float D_MILDotSize => (MILDotSize + 1) * 0.1f;
    public float D_MILBarDistance => MILBarDistance + 1;
    public float D_MILBarWidth => (MILBarWidth + 1) * 0.1f;
    public float D_MOADotWidth => (MOADotWidth + 1) * 0.1f;
    public float D_MILDotWidth => (MILDotWidth + 1) * 0.1f;

    /// <summary>Target height of the MOA rangefinder scale, inches.</summary>
    public float D_RulerInchHeight => (RulerInchHeight + 1) * 2f;
    public float D_RulerMOAWidth => (RulerMOAWidth + 1) * 0.5f;
    public float D_RulerMOASpacing => (RulerMOASpacing + 1) * 0.5f;
    public float D_RulerMOACenterDisplace => (RulerMOACenterDisplace + 1) * 0.5f;

    /// <summary>Target height of the mil rangefinder scale, centimetres.</summary>
    public float D_RulerCMHeight => (RulerCMHeight + 1) * 5f;
    public float D_RulerMILWidth => (RulerMILWidth + 1) * 0.1f;
    public float D_RulerMILSpacing => (RulerMILSpacing + 1) * 0.1f;
    public float D_RulerMILCenterDisplace => (RulerMILCenterDisplace + 1) * 0.1f;
    public float D_DropMOAWidth => (DropMOAWidth + 1) * 0.1f;
    public float D_DropMILWidth => (DropMILWidth + 1) * 0.025f;
    public float D_DriftMOAWidth => (WindDriftMOAWidth + 1) * 0.1f;
    public float D_DriftMILWidth => (WindDriftMILWidth + 1) * 0.025f;
    public float D_GridMOAWidth => (GridMOAWidth + 1) * 0.1f;
    public float D_GridMILWidth => (GridMILWidth + 1) * 0.025f;
    public int D_PyramidNeckSize => 2 * PyramidNeckSize + 3;
    public int D_GridTopDownExtend => GridTopDownExtend + 2;
    public int D_GrowDownExtent => GrowDownExtent + 1;
}
