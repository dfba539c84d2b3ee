-- The sprite count and the frames to time; run.sh writes its own copy per run.
return { 10000, 300 }
