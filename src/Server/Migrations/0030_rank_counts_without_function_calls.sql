-- Every rank look-up and page calls score_rank_counts. It asked score_bits for the score's bit length:
-- a STRICT SQL function whose body is not strict (greatest() takes no notice of a null), so
-- PostgreSQL cannot inline it and parsed and planned its body again at every call. The function now
-- works the bit length out itself, with score_bits's own expression (the score is known to be 0 or
-- more there). Its statements on the partitioned count and score tables also keep one plan whoever
-- calls it: PostgreSQL otherwise plans them again on every call, the plan for all periods costing more
-- on paper than one for the period at hand; at run time they still read the one period's table.
-- The counts it answers are unchanged.
CREATE OR REPLACE FUNCTION score_rank_counts(b text, sp smallint, per integer, s bigint, OUT total bigint, OUT above bigint, OUT ties bigint)
    LANGUAGE plpgsql STABLE PARALLEL SAFE
    SET plan_cache_mode = force_generic_plan
    AS $$
DECLARE
    s_bits smallint;
    s_shift integer;
    s_lo bigint;
    fine_max bigint;
    coarse_max bigint;
    fine_above bigint;
    in_bucket bigint;
    in_fine_above bigint;
    in_fine_below bigint;
BEGIN
    IF s IS NULL OR s < 0 THEN
        SELECT COALESCE(sum(c.n), 0) INTO total FROM score_coarse c WHERE c.board = b AND c.span = sp AND c.period = per;
        above := total;
        ties := 0;
        RETURN;
    END IF;
    -- score_bits(s), as 0001 defines it.
    s_bits := length(ltrim(s::bit(64)::text, '0'))::smallint;
    s_shift := greatest(s_bits - 10, 0);
    s_lo := (s >> s_shift) << s_shift;
    fine_max := s_lo + ((1::bigint << s_shift) - 1);
    coarse_max := CASE WHEN s_bits = 0 THEN 0 WHEN s_bits >= 63 THEN 9223372036854775807 ELSE (1::bigint << s_bits) - 1 END;
    SELECT COALESCE(sum(c.n), 0), COALESCE(sum(c.n) FILTER (WHERE c.bits > s_bits), 0) INTO total, above
        FROM score_coarse c WHERE c.board = b AND c.span = sp AND c.period = per;
    SELECT COALESCE(sum(f.n) FILTER (WHERE f.lo > s_lo), 0), COALESCE(sum(f.n) FILTER (WHERE f.lo = s_lo), 0) INTO fine_above, in_bucket
        FROM score_fine f WHERE f.board = b AND f.span = sp AND f.period = per AND f.lo >= s_lo AND f.lo <= coarse_max;
    IF fine_max = s_lo THEN
        in_fine_above := 0;
        ties := in_bucket;
    ELSE
        SELECT count(*) INTO in_fine_above
            FROM scores x WHERE x.board = b AND x.span = sp AND x.period = per AND x.score > s AND x.score <= fine_max AND NOT x.hidden;
        SELECT count(*) INTO in_fine_below
            FROM scores x WHERE x.board = b AND x.span = sp AND x.period = per AND x.score >= s_lo AND x.score < s AND NOT x.hidden;
        ties := in_bucket - in_fine_above - in_fine_below;
    END IF;
    above := above + fine_above + in_fine_above;
END
$$;
