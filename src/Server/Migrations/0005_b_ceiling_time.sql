-- When the ceiling was kept: it holds only while it is the time of the best. A server of an earlier
-- version raising the score during a rolling upgrade moves achieved_at and leaves these, and the row
-- then counts as its score, as that server's rule has it.
ALTER TABLE scores ADD COLUMN ceiling_at timestamptz;
UPDATE scores SET ceiling_at = achieved_at WHERE span = 0 AND ceiling IS NOT NULL;
