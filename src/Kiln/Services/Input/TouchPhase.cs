/*
 * Names the touch states Input derives by comparing consecutive polls; Began, Ended and Canceled
 * last one frame.
 */
namespace KilnEngine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
