/*
 * Holds the names of the joint nodes as constants, so that code naming a joint and code looking
 * one up can share one spelling.
 */
namespace Plaza.Game.Assets.Avatar;

/// <summary>Names of a body's joint nodes.</summary>
public static class Bones
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Head = "Head";
    /// <summary>
    /// The identifier is shorter than the node name it holds: ArmL is "UpperArm.L".
    /// </summary>
    public const string ArmL = "UpperArm.L";
    public const string ArmR = "UpperArm.R";
    public const string ForeL = "Forearm.L";
    public const string ForeR = "Forearm.R";
    public const string HandL = "Hand.L";
    public const string HandR = "Hand.R";
    public const string ThighL = "Thigh.L";
    public const string ThighR = "Thigh.R";
    public const string ShinL = "Shin.L";
    public const string ShinR = "Shin.R";
    public const string FootL = "Foot.L";
    public const string FootR = "Foot.R";
}
