/*
 * Picks the Aether body type in PhysicsWorld.SyncSettings, where unlisted values become dynamic.
 */
namespace Huedrop.Engine;

public enum BodyKind { Dynamic, Kinematic, Static }
