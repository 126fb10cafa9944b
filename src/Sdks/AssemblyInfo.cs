namespace PawsAndArrows.Sdks;
