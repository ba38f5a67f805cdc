[assembly: EndsTestEngines]
