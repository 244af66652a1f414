/*
 * Copies references from a model's rig, and identity, power, capability flags and part sizes from
 * its info, into an existing vehicle record, overwriting what the record held. The two sources are
 * handled independently, so either may be null.
 */
using Countersteer.Game.Content;

namespace Countersteer.Game.Vehicles;

public static class VehicleWiring
{
    /// <summary>Points the record at the model's parts and takes the model's capability flags and part sizes.</summary>
    public static void WireTo(this VehicleProperties vp, CarModelRig? rig, CarModelInfo? info)
    {
        // With a null rig the part references keep their earlier values, while the info half below
        // still runs.
        if (rig != null)
        {
            vp.body = rig.body;
            vp.glass = rig.glass;
            vp.lights = rig.lights;
            vp.engineSound = rig.engineSound;
            vp.spoillerPoint = rig.spoilerPoint;
            vp.roofPoint = rig.roofPoint;
            vp.hoodPoint = rig.hoodPoint;
            vp.RPMNeedle = rig.rpmNeedle;
            vp.KMHNeedle = rig.kmhNeedle;
            vp.bodyMat = rig.bodyMat;
            vp.rimMat = rig.rimMat;
            vp.glassMat = rig.glassMat;
            // AddTo runs only when GetComponent returns null, so a plate already on the rig is
            // reused.
            vp.plateTextMesh = rig.GetComponent<NumberPlate>() ?? NumberPlate.AddTo(rig.gameObject, rig.plateFront, rig.plateRear);
        }
        if (info != null)
        {
            vp.vehicleId = info.vehicleId;
            vp.carPower = info.carPower;
            // The tuples below pair up by position, so a flag added or moved on one side needs the
            // same change on the other.
            var c = info.capabilities;
            (vp.haveBodyColor, vp.havePattern, vp.haveDecals, vp.haveWinColor, vp.haveRimColor, vp.haveRim, vp.haveSpoiller, vp.haveRoof, vp.haveHood) =
                (c.haveBodyColor, c.havePattern, c.haveDecals, c.haveWinColor, c.haveRimColor, c.haveRim, c.haveSpoiller, c.haveRoof, c.haveHood);
            vp.wheelSize = info.parts.wheelSize;
            vp.spoillerSize = info.parts.spoilerSize;
            vp.roofSize = info.parts.roofSize;
            vp.hoodSize = info.parts.hoodSize;
        }
    }
}
