/*
 * Selects the curve Easing.Apply computes; a value without a case there, like Linear, yields the
 * clamped t.
 */
namespace Huedrop.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutBack, OutElastic, InOutSine }
