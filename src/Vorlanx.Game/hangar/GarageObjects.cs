using Vorlanx.Engine;
using Vorlanx.Engine.Rendering3D;

namespace Vorlanx.Hangar;

/// <summary>What the garage builder made: the tank and its dresser, the orbit camera, and the room.</summary>
internal sealed record GarageObjects(GameObject Root, GameObject Tank, Model3D TankModel, TankSkinApply Skin, Camera3D Camera, CameraMovementHangar Orbit, Model3D Room);
