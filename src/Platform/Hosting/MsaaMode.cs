/*
 * Offers three multisampling choices, one more than a bool.
 */
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>
/// Auto is 0, so an unset field reads as Auto.
/// </summary>
public enum MsaaMode { Auto, On, Off }
