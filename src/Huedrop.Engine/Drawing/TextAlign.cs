/*
 * Chooses whether a text's start, middle or end sits at its anchor.
 */
namespace Huedrop.Engine;

public enum TextAlign { Left, Center, Right }
