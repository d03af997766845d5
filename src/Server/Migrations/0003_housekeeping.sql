-- Housekeeping removes the rows of week and day periods long over, together with their counts; the
-- trigger leaves the counts alone while it does (the whole period goes at once).
CREATE INDEX scores_period ON scores (span, period) WHERE span <> 0;

DROP TRIGGER scores_counts ON scores;
CREATE TRIGGER scores_counts AFTER INSERT OR UPDATE OF score ON scores
    FOR EACH ROW EXECUTE FUNCTION scores_keep_counts();
CREATE TRIGGER scores_counts_delete AFTER DELETE ON scores
    FOR EACH ROW WHEN (current_setting('xptavoro.purging_periods', true) IS DISTINCT FROM 'on')
    EXECUTE FUNCTION scores_keep_counts();
