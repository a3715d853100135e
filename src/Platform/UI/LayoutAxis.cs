/*
 * Sets which way a StackLayout runs; AxisFor may swap it.
 */
namespace Stumpvale.Platform;

public enum LayoutAxis { Vertical, Horizontal }
