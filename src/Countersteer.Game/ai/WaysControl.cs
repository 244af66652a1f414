using Countersteer.Engine;

namespace Countersteer.Game.AI;

/// <summary>
/// A junction: the end nodes of the roads that meet here, whether each is two-way, and the signal groups of
/// its lights. Cars reach it as a node (road ends link to the junction's transform).
/// </summary>
public sealed partial class WaysControl : Behaviour
{
    public int ways = 1;
    public Transform? way1, way2, way3, way4;
    /// <summary>1 = the road is two-way, otherwise one-way.</summary>
    public int way1Mode, way2Mode, way3Mode, way4Mode = 1;
    public bool TCActive;
    /// <summary>Green phase length in seconds.</summary>
    public float TrafficTime;
    public int TrafficWays = 2;
    /// <summary>Per signal group a bit mask over the four roads (bit k-1 = road k).</summary>
    public int[] trafficNumbers = new int[3];
    public int TrafficNumber = 1;
    public float TrafficTimer;
    public float TrafficWaitTimer = 3f;
    public TNode?[] waysConnected = new TNode?[4];

    public Transform? Way(int k) => k switch { 1 => way1, 2 => way2, 3 => way3, 4 => way4, _ => null };

    public int WayMode(int k) => k switch { 1 => way1Mode, 2 => way2Mode, 3 => way3Mode, 4 => way4Mode, _ => 0 };

    /// <summary>Sets road <paramref name="k"/> (1..4) and raises <see cref="ways"/> to cover it.</summary>
    public void SetWay(int k, Transform endNode, bool twoWay)
    {
        int m = twoWay ? 1 : 0;
        switch (k)
        {
            case 1: way1 = endNode; way1Mode = m; break;
            case 2: way2 = endNode; way2Mode = m; break;
            case 3: way3 = endNode; way3Mode = m; break;
            case 4: way4 = endNode; way4Mode = m; break;
            default: throw new ArgumentOutOfRangeException(nameof(k), "a junction has roads 1..4");
        }
        ways = Math.Max(ways, k);
    }
}
