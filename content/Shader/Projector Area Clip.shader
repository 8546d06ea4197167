Shader "Tarsel/Particles Additive Area Clip"
// Additive particles cut to the rectangle "_Area" (min x, min y, max x, max y, world units from the UI root).
